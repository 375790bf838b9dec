/*
 * Append-only buffer of nodes that keeps spare capacity, with Count marking the filled part.
 */
namespace Stage.Serialization;

/// <summary>The entries of one array or list, in order.</summary>
internal sealed class ArrayNode
{
    private Node[] m_Items;
    private int m_Count;

    public ArrayNode(int inCapacity = 4)
    {
        m_Items = inCapacity == 0 ? System.Array.Empty<Node>() : new Node[inCapacity];
    }

    public int Count => m_Count;

    public Node this[int inIndex] => m_Items[inIndex];

    public void Add(Node inValue)
    {
        // The floor of 4 lets an empty buffer grow, as doubling 0 would stay 0.
        if (m_Count == m_Items.Length)
            System.Array.Resize(ref m_Items, Math.Max(4, m_Count * 2));
        m_Items[m_Count++] = inValue;
    }
}
