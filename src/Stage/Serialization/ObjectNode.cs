namespace Stage.Serialization;

/// <summary>
/// Keys and values of one record, key group or map, in the order of the data. Records read their
/// keys mostly in the order they were written, so lookup tries the entry after the last hit first.
/// </summary>
internal sealed class ObjectNode
{
    private string[] m_Keys;
    private Node[] m_Values;
    // Which entries a form with attributes writes as one; null while none is.
    private bool[]? m_AsAttribute;
    private int m_Count;
    private int m_Cursor;

    public ObjectNode(int inCapacity = 4)
    {
        m_Keys = inCapacity == 0 ? System.Array.Empty<string>() : new string[inCapacity];
        m_Values = inCapacity == 0 ? System.Array.Empty<Node>() : new Node[inCapacity];
    }

    public int Count => m_Count;

    public string KeyAt(int inIndex) => m_Keys[inIndex];

    public Node ValueAt(int inIndex) => m_Values[inIndex];

    /// <summary>Whether a form with attributes writes the entry as one.</summary>
    public bool IsAttributeAt(int inIndex) => m_AsAttribute is not null && m_AsAttribute[inIndex];

    public void Add(string inKey, Node inValue, bool inAsAttribute = false)
    {
        if (m_Count == m_Keys.Length)
        {
            int size = Math.Max(4, m_Count * 2);
            System.Array.Resize(ref m_Keys, size);
            System.Array.Resize(ref m_Values, size);
            if (m_AsAttribute is not null)
                System.Array.Resize(ref m_AsAttribute, size);
        }
        if (inAsAttribute)
        {
            m_AsAttribute ??= new bool[m_Keys.Length];
            m_AsAttribute[m_Count] = true;
        }
        m_Keys[m_Count] = inKey;
        m_Values[m_Count] = inValue;
        m_Count++;
    }

    /// <summary>An entry with the key. Which of two entries with the same key is found is not defined.</summary>
    public bool TryGet(string inKey, out Node outValue)
    {
        int count = m_Count;
        for (int i = 0; i < count; i++)
        {
            int index = m_Cursor + i;
            if (index >= count)
                index -= count;
            if (string.Equals(m_Keys[index], inKey, StringComparison.Ordinal))
            {
                m_Cursor = index + 1 < count ? index + 1 : 0;
                outValue = m_Values[index];
                return true;
            }
        }
        outValue = default;
        return false;
    }

    public bool ContainsKey(string inKey)
    {
        for (int i = 0; i < m_Count; i++)
        {
            if (string.Equals(m_Keys[i], inKey, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
