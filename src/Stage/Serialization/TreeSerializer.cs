/*
 * Maps the base class's record calls onto an in-memory tree of nodes. When writing, each value
 * goes into the container in m_Filling, and opening a nested container pushes the current one onto
 * m_Outer until the matching end call pops it. When reading, Open moves m_Reading and m_Index to a
 * node and returns the previous pair as a frame, which Close puts back, so frames must be closed
 * in reverse order of opening.
 */
namespace Stage.Serialization;

/// <summary>The serializer of the text forms: it writes records into a tree of nodes, or reads them from one.</summary>
internal sealed class TreeSerializer : Serializer
{
    // Writing: the container being filled and the ones around it.
    private object? m_Filling;
    private readonly List<object> m_Outer = new();
    // Reading: the open container and the entry reached in it.
    private object? m_Reading;
    /// <summary>
    /// Position of the next entry ReadNext returns; lookups by key neither use nor move it.
    /// </summary>
    private int m_Index;

    private TreeSerializer(bool inReading) : base(inReading) { }

    /// <summary>A writer; the tree is in <see cref="Root"/> once the root record is written.</summary>
    public static TreeSerializer ForWriting() => new(false);

    public static TreeSerializer ForReading() => new(true);

    public Node Root { get; private set; }

    private void Add(string? inKey, Node inValue, bool inAsAttribute)
    {
        // With no container open the value is the root. Otherwise a null key means the open
        // container is an array, and the cast fails if it is an object.
        if (m_Filling is null)
            Root = inValue;
        else if (inKey is null)
            ((ArrayNode)m_Filling).Add(inValue);
        else
            ((ObjectNode)m_Filling).Add(inKey, inValue, inAsAttribute);
    }

    private protected override void WriteValue(string? inKey, Node inValue, bool inAsAttribute) => Add(inKey, inValue, inAsAttribute);

    private protected override void BeginWriteObject(string? inKey, bool inAsAttribute)
    {
        ObjectNode node = new(8);
        // The node joins its parent while still empty; entries added later reach the tree through
        // the same reference held in m_Filling.
        Add(inKey, Node.Object(node), inAsAttribute);
        if (m_Filling is not null)
            m_Outer.Add(m_Filling);
        m_Filling = node;
    }

    private protected override void EndWriteObject() => EndContainer();

    private protected override void BeginWriteArray(string? inKey, int inCount)
    {
        ArrayNode node = new(inCount);
        Add(inKey, Node.Array(node), false);
        if (m_Filling is not null)
            m_Outer.Add(m_Filling);
        m_Filling = node;
    }

    private protected override void EndWriteArray() => EndContainer();

    private void EndContainer()
    {
        // The root container was never pushed, so an empty stack means the root is closing. For A
        // holding B, closing B brings back A, and closing A leaves null.
        if (m_Outer.Count == 0)
        {
            m_Filling = null;
            return;
        }
        m_Filling = m_Outer[^1];
        m_Outer.RemoveAt(m_Outer.Count - 1);
    }

    private protected override bool TryRead(string inKey, out Node outValue) => ((ObjectNode)m_Reading!).TryGet(inKey, out outValue);

    private protected override bool Holds(string inKey) => ((ObjectNode)m_Reading!).ContainsKey(inKey);

    private protected override Frame Open(Node inContainer)
    {
        Frame outer = new(m_Reading, m_Index, 0, 0, 0);
        m_Reading = inContainer.Kind == NodeKind.Object ? inContainer.AsObject : inContainer.AsArray;
        m_Index = 0;
        return outer;
    }

    private protected override void Close(in Frame inOuter)
    {
        m_Reading = inOuter.Container;
        m_Index = inOuter.A;
    }

    private protected override int OpenCount => m_Reading is ObjectNode record ? record.Count : ((ArrayNode)m_Reading!).Count;

    private protected override Node ReadNext(out string? outKey)
    {
        // There is no end check of its own: callers stop after OpenCount entries.
        int index = m_Index++;
        if (m_Reading is ObjectNode record)
        {
            outKey = record.KeyAt(index);
            return record.ValueAt(index);
        }
        outKey = null;
        return ((ArrayNode)m_Reading!)[index];
    }
}
