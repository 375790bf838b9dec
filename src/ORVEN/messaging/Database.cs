using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// The process-wide table of declared message types. It is never replaced and outlives every
/// shutdown of the bus, so ids declared once stay valid for the whole process.
/// </summary>
public sealed class Database
{
    private readonly List<Metadata> m_EditorTypes = new(64);
    private readonly MsgTypeMap<Metadata> m_Metadata = new(64);

    /// <summary>True once a finished declaration has a non-zero priority; never cleared.</summary>
    public bool RequiresSorting { get; set; }

    public MsgTypeGenerator<object> Declare(string inName) => new(Add(inName, null));

    public MsgTypeGenerator<T> Declare<T>(string inName) => new(Add(inName, typeof(T)));

    private Metadata Add(string inName, Type? inArgType)
    {
        var id = new MsgType(Hash32.Of(inName));
        var metadata = new Metadata(this, id, inName, inArgType);
        Metadata? earlier = m_Metadata.Find(id);
        if (earlier != null)
        {
            Log.Error("Duplicate message declarations for " + inName);
            earlier.m_Replaced = true;
        }
        m_Metadata.Set(id, metadata);
        return metadata;
    }

    public void Process(Metadata inMetadata)
    {
        if (inMetadata.Priority != 0)
            RequiresSorting = true;
    }

    /// <summary>Nothing to prepare: no tool list is filled in this program.</summary>
    public void ProcessForEditor()
    {
    }

    public Metadata? Find(MsgType inType) => m_Metadata.Find(inType);

    public void FindAll(ref List<Metadata>? ioList) => FindAll(MsgFlags.None, MsgFlags.None, ref ioList);

    public void FindAll(MsgFlags inAll, ref List<Metadata>? ioList) => FindAll(inAll, MsgFlags.None, ref ioList);

    public void FindAll(MsgFlags inAll, MsgFlags inAny, ref List<Metadata>? ioList)
    {
        ioList ??= new List<Metadata>();
        foreach (Metadata metadata in m_EditorTypes)
        {
            if (inAll != MsgFlags.None && !metadata.HasFlags(inAll))
                continue;
            if (inAny != MsgFlags.None && !metadata.HasAnyFlags(inAny))
                continue;
            ioList.Add(metadata);
        }
    }
}
