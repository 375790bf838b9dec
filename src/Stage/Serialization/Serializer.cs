// The generic value paths hand nulls through unconstrained type arguments on purpose.
#nullable disable warnings

using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Stage.Serialization;

/// <summary>
/// Reads and writes trees of keyed, versioned records. A record passes each of its fields by key to
/// one of the <c>Serialize</c>, <c>Enum</c>, <c>Object</c>, <c>Array</c>, <c>List</c> and <c>Map</c>
/// calls; the same calls read when <see cref="IsReading"/> and write otherwise.
///
/// Every form holds the same neutral tree of records, arrays, maps and values, so the rules below
/// hold for all of them: unknown keys are ignored; a required key that is absent fails the read; a
/// key with a default reads as the default when absent; an optional key leaves the field as it was.
/// Reading never creates a type named by the data: the record types are the ones the code passes.
/// The binary form is written and read straight from the record calls; the text forms go through
/// a tree of nodes.
/// </summary>
public abstract partial class Serializer
{
    /// <summary>Deepest nesting of records, groups, arrays and maps a tree may have.</summary>
    public const int MAX_DEPTH = 64;

    /// <summary>The key under which a versioned record stores its version.</summary>
    internal const string VERSION_KEY = "@version";

    private const string ENTRY_KEY = "[]";

    private readonly bool m_Reading;
    private Type? m_RecordType;
    private ushort m_Version;
    private int m_Depth;
    private int m_RecordGroupBase;
    private readonly List<Frame> m_Groups = new();

    private protected Serializer(bool inReading)
    {
        m_Reading = inReading;
    }

    public bool IsReading => m_Reading;

    public bool IsWriting => !m_Reading;

    /// <summary>
    /// While reading, the version stored with the record being read (a record stored without one reads
    /// as its current version); while writing, the version being written. 0 for unversioned records.
    /// </summary>
    public ushort ObjectVersion => m_Version;

    /// <summary>While reading, whether the record (or key group) being read holds the key; false while writing.</summary>
    public bool HasKey(string inKey) => m_Reading && Holds(inKey);

    /// <summary>Forgets what a failed or finished use left behind, so a pooled serializer starts clean.</summary>
    private protected void ResetRecordState()
    {
        m_RecordType = null;
        m_Version = 0;
        m_Depth = 0;
        m_RecordGroupBase = 0;
        m_Groups.Clear();
    }

    // ---- what each form provides ------------------------------------------------------------------

    /// <summary>What a reader had open before it opened a nested container, given back when that closes.</summary>
    private protected readonly struct Frame(object? inContainer, int inA, int inB, int inC, int inD)
    {
        public readonly object? Container = inContainer;
        public readonly int A = inA;
        public readonly int B = inB;
        public readonly int C = inC;
        public readonly int D = inD;
    }

    // Writing, in the order of the record's calls. The key is null for an entry of an array and
    // for the root; the attribute flag is a hint for forms with attributes.
    private protected abstract void WriteValue(string? inKey, Node inValue, bool inAsAttribute);
    private protected abstract void BeginWriteObject(string? inKey, bool inAsAttribute);
    private protected abstract void EndWriteObject();
    private protected abstract void BeginWriteArray(string? inKey, int inCount);
    private protected abstract void EndWriteArray();

    // Reading: one container (a record, key group, map, array or colour) is open at a time.
    /// <summary>The entry of the open record under the key; which of two entries with one key is found is not defined.</summary>
    private protected abstract bool TryRead(string inKey, out Node outValue);
    private protected abstract bool Holds(string inKey);
    /// <summary>Opens a record, map or array node; <see cref="Close"/> with the frame it returns opens the one before.</summary>
    private protected abstract Frame Open(Node inContainer);
    private protected abstract void Close(in Frame inOuter);
    /// <summary>Entries of the open container.</summary>
    private protected abstract int OpenCount { get; }
    /// <summary>The open container's entries in order, each once; the key is null in an array.</summary>
    private protected abstract Node ReadNext(out string? outKey);

    // ---- key groups -------------------------------------------------------------------------------

    /// <summary>
    /// Opens a nested group of keys under <paramref name="inKey"/>, part of the same record. Writing
    /// always opens it and returns true; reading returns false (and opens nothing) when the group is
    /// absent or null. Every true result must be closed with <see cref="EndGroup"/>.
    /// </summary>
    public bool BeginGroup(string inKey)
    {
        if (!m_Reading)
        {
            EnterDepth(inKey);
            BeginWriteObject(inKey, false);
            m_Groups.Add(default);
            return true;
        }

        if (!TryRead(inKey, out Node node) || node.IsNull)
            return false;
        if (node.Kind != NodeKind.Object)
            throw WrongKind(inKey, "a key group", node);
        EnterDepth(inKey);
        m_Groups.Add(Open(node));
        return true;
    }

    public void EndGroup()
    {
        if (m_Groups.Count <= m_RecordGroupBase)
            throw new InvalidOperationException("EndGroup without a matching BeginGroup in " + RecordName);
        Frame outer = m_Groups[^1];
        m_Groups.RemoveAt(m_Groups.Count - 1);
        if (m_Reading)
            Close(outer);
        else
            EndWriteObject();
        m_Depth--;
    }

    // ---- nested records ---------------------------------------------------------------------------

    /// <summary>A nested record (required key; a null record is stored as null).</summary>
    public void Object<T>(string inKey, [AllowNull] ref T ioValue) where T : ISerializedObject?, new()
        => ObjectCore(inKey, ref ioValue, FieldOptions.None);

    /// <summary>A nested record; with <see cref="FieldOptions.Optional"/> an absent key leaves the field unchanged and a null record is not written.</summary>
    public void Object<T>(string inKey, [AllowNull] ref T ioValue, FieldOptions inOptions) where T : ISerializedObject?, new()
        => ObjectCore(inKey, ref ioValue, inOptions);

    private void ObjectCore<T>(string inKey, [AllowNull] ref T ioValue, FieldOptions inOptions) where T : ISerializedObject?, new()
    {
        Presence presence = PresenceOf(inOptions);
        if (!m_Reading)
        {
            if (!WriteIfNull(inKey, ioValue is null, presence))
                WriteRecord(inKey, inKey, ref ioValue!);
            return;
        }

        Stored stored = FindStored(inKey, presence, NodeKind.Object, "a record", out Node node);
        if (stored != Stored.Found)
        {
            if (stored == Stored.Null)
                ioValue = default;
            return;
        }
        T record = new();
        ReadRecord(inKey, node, ref record);
        ioValue = record;
    }

    /// <summary>
    /// Writes one record under <paramref name="inKey"/> (null in an array and at the root), with its
    /// version first when it has one; <paramref name="inDepthKey"/> names it in a depth error.
    /// </summary>
    internal void WriteRecord<T>(string? inKey, string inDepthKey, ref T ioRecord)
    {
        RecordScope outer = EnterRecord(inDepthKey, typeof(T).IsValueType ? typeof(T) : ioRecord!.GetType());
        BeginWriteObject(inKey, false);
        m_Version = RecordOps<T>.GetVersion(ref ioRecord);
        if (RecordOps<T>.IsVersioned(ref ioRecord))
            WriteValue(VERSION_KEY, Node.Int(m_Version), false);

        RecordOps<T>.Serialize(ref ioRecord, this);
        LeaveRecord(outer);
        EndWriteObject();
    }

    /// <summary>Reads one record from a record node into a freshly constructed instance.</summary>
    internal void ReadRecord<T>(string inKey, Node inNode, ref T ioRecord)
    {
        RecordScope outer = EnterRecord(inKey, typeof(T));
        Frame frame = Open(inNode);
        if (TryRead(VERSION_KEY, out Node version))
        {
            if (version.Kind != NodeKind.Int || version.AsInt < 0 || version.AsInt > ushort.MaxValue)
                throw new SerializerException("Invalid version in " + RecordName + ": " + version, VERSION_KEY, m_RecordType);
            m_Version = (ushort)version.AsInt;
        }
        else
        {
            // Only hand-written data lacks the version of a versioned record: take it as current.
            m_Version = RecordOps<T>.GetVersion(ref ioRecord);
        }

        RecordOps<T>.Serialize(ref ioRecord, this);
        LeaveRecord(outer);
        Close(frame);
    }

    /// <summary>What a nested record takes over from the one around it, given back when it ends.</summary>
    private readonly struct RecordScope(Type? inRecordType, ushort inVersion, int inGroupBase)
    {
        public readonly Type? RecordType = inRecordType;
        public readonly ushort Version = inVersion;
        public readonly int GroupBase = inGroupBase;
    }

    private RecordScope EnterRecord(string inKey, Type inRecordType)
    {
        EnterDepth(inKey);
        var outer = new RecordScope(m_RecordType, m_Version, m_RecordGroupBase);
        m_RecordType = inRecordType;
        m_RecordGroupBase = m_Groups.Count;
        return outer;
    }

    private void LeaveRecord(in RecordScope inOuter)
    {
        if (m_Groups.Count != m_RecordGroupBase)
            throw new InvalidOperationException("BeginGroup without a matching EndGroup in " + RecordName);
        m_RecordType = inOuter.RecordType;
        m_Version = inOuter.Version;
        m_RecordGroupBase = inOuter.GroupBase;
        LeaveDepth();
    }

    /// <summary>What a read found under the key of a record or collection.</summary>
    private enum Stored : byte
    {
        /// <summary>Absent and optional: the value is left as it is.</summary>
        Keep,
        /// <summary>Absent with a default: the value becomes a copy of the default.</summary>
        Default,
        Null,
        Found,
    }

    /// <summary>
    /// Looks up the node of a record or collection for reading, applying the presence rule when the key is absent;
    /// a node that is neither null nor of <paramref name="inKind"/> fails the read.
    /// </summary>
    private Stored FindStored(string inKey, Presence inPresence, NodeKind inKind, string inExpected, out Node outNode)
    {
        if (!TryRead(inKey, out outNode))
        {
            if (inPresence == Presence.Required)
                throw Missing(inKey);
            return inPresence == Presence.Default ? Stored.Default : Stored.Keep;
        }
        if (outNode.IsNull)
            return Stored.Null;
        if (outNode.Kind != inKind)
            throw WrongKind(inKey, inExpected, outNode);
        return Stored.Found;
    }

    /// <summary>Writes a null record or collection as null, or as nothing when it is optional; false when not null.</summary>
    private bool WriteIfNull(string inKey, bool inIsNull, Presence inPresence)
    {
        if (!inIsNull)
            return false;
        if (inPresence != Presence.Optional)
            WriteValue(inKey, Node.Null, false);
        return true;
    }


    private void EnterDepth(string inKey)
    {
        // Reading cannot get here deeper than the tree's own bound; writing can, through a cycle.
        if (++m_Depth > MAX_DEPTH)
            throw new SerializerException("Record tree deeper than " + MAX_DEPTH + " at key \"" + inKey + "\" in " + RecordName
                + " (a record that contains itself?)", inKey, m_RecordType);
    }

    private void LeaveDepth() => m_Depth--;

    // ---- errors -----------------------------------------------------------------------------------

    private string RecordName => m_RecordType is null ? "record" : TypeName(m_RecordType);

    internal static string TypeName(Type inType)
    {
        if (inType.DeclaringType is null)
            return inType.Name;
        return TypeName(inType.DeclaringType) + "." + inType.Name;
    }

    private SerializerException Missing(string inKey) =>
        new("Missing required key \"" + inKey + "\" in " + RecordName, inKey, m_RecordType);

    private SerializerException WrongKind(string inKey, string inExpected, Node inFound) =>
        new("Key \"" + inKey + "\" in " + RecordName + ": expected " + inExpected + ", found " + inFound.KindName,
            inKey, m_RecordType);

    private SerializerException BadValue(string inKey, string inExpected, Node inFound)
    {
        StringBuilder text = new();
        text.Append("Key \"").Append(inKey).Append("\" in ").Append(RecordName).Append(": ");
        string shown = inFound.ToString();
        if (shown.Length > 64)
            shown = shown[..64] + "...";
        text.Append(shown).Append(" is not ").Append(inExpected);
        return new SerializerException(text.ToString(), inKey, m_RecordType);
    }
}
