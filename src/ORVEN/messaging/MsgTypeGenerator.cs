namespace ORVEN.Messaging;

/// <summary>
/// The builder of one declaration. Its operations change the record in place; converting it to
/// the type id finishes the declaration (derives the flags).
/// </summary>
public sealed class MsgTypeGenerator<T>
{
    private readonly Metadata m_Metadata;

    public MsgTypeGenerator(Metadata inMetadata) => m_Metadata = inMetadata;

    /// <summary>Changes nothing: a type is queued unless Immediate is set.</summary>
    public MsgTypeGenerator<T> Queue()
    {
        m_Metadata.Dispatch |= MsgDispatch.Queue;
        return this;
    }

    /// <summary>As <see cref="Queue()"/>, with a requeue limit (0 or less: none).</summary>
    public MsgTypeGenerator<T> Queue(int inRequeueLimit)
    {
        m_Metadata.Dispatch |= MsgDispatch.Queue;
        m_Metadata.RequeueLimit = inRequeueLimit;
        return this;
    }

    public MsgTypeGenerator<T> Immediate()
    {
        m_Metadata.Dispatch |= MsgDispatch.Immediate;
        return this;
    }

    public MsgTypeGenerator<T> Force()
    {
        m_Metadata.Dispatch |= MsgDispatch.Force;
        return this;
    }

    public MsgTypeGenerator<T> Discard()
    {
        m_Metadata.Dispatch |= MsgDispatch.Discard;
        return this;
    }

    public MsgTypeGenerator<T> Editor(string? inDisplayName, string? inDescription, EditorFlags inFlags)
    {
        m_Metadata.DisplayName = string.IsNullOrEmpty(inDisplayName) ? string.Empty : inDisplayName;
        m_Metadata.Description = string.IsNullOrEmpty(inDescription) ? string.Empty : inDescription;
        m_Metadata.Flags |= (MsgFlags)inFlags;
        return this;
    }

    public MsgTypeGenerator<T> OptionalArg()
    {
        m_Metadata.Flags |= MsgFlags.OptionalArgs;
        return this;
    }

    public MsgTypeGenerator<T> RequireListener()
    {
        m_Metadata.Flags |= MsgFlags.RequireListener;
        return this;
    }

    public MsgTypeGenerator<T> Priority(int inPriority)
    {
        m_Metadata.Priority = inPriority;
        return this;
    }

    public static implicit operator MsgType(MsgTypeGenerator<T> inGenerator)
    {
        inGenerator.m_Metadata.Process();
        return inGenerator.m_Metadata.Type;
    }

    public static implicit operator MsgType<T>(MsgTypeGenerator<T> inGenerator)
    {
        inGenerator.m_Metadata.Process();
        return new MsgType<T>((int)inGenerator.m_Metadata.Type);
    }
}
