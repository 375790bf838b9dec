namespace Stage.Serialization;

/// <summary>
/// What one read may build. Every form's reader charges each value, container and text it adds to
/// the tree before (or as) it adds it; a read that would build more than
/// <see cref="Serializer.MAX_TREE_BYTES"/>, or a collection of more than
/// <see cref="Serializer.MAX_COLLECTION_ENTRIES"/> entries, fails there with the clean error.
///
/// The costs are upper bounds of what the tree holds: a slot costs three times its size because a
/// container that grows by doubling has at most as much spare room as it uses, and leaves at most
/// as much behind in the arrays it outgrew. An uncompressed input therefore builds at most about 50
/// times its own size, and never more than the ceiling.
/// </summary>
internal struct ReadBudget
{
    /// <summary>A value in an array: a node (24 B) with its share of slack.</summary>
    private const long VALUE_COST = 3 * 24;

    /// <summary>An entry of a record or map: a key reference and a node (32 B) with its share of slack.</summary>
    private const long ENTRY_COST = 3 * 32;

    /// <summary>A record, map or array: the container object and its array headers.</summary>
    private const long CONTAINER_COST = 64;

    /// <summary>A text: the string object's header, then two bytes a character.</summary>
    private const long TEXT_COST = 24;

    private long m_Left;

    public ReadBudget(long inBytes) => m_Left = inBytes;

    public static ReadBudget Full => new(Serializer.MAX_TREE_BYTES);

    public void Value() => Take(VALUE_COST);

    public void Entry() => Take(ENTRY_COST);

    public void Text(long inLength) => Take(TEXT_COST + 2 * inLength);

    /// <summary>A container that will hold <paramref name="inEntries"/> entries (or holds them so far).</summary>
    public void Container(long inEntries)
    {
        Entries(inEntries);
        Take(CONTAINER_COST);
    }

    /// <summary>Refuses a collection that holds (or claims) more entries than any record needs.</summary>
    public readonly void Entries(long inEntries)
    {
        if (inEntries > Serializer.MAX_COLLECTION_ENTRIES)
            throw new SerializerException("The data holds a collection of " + inEntries + " entries; at most "
                + Serializer.MAX_COLLECTION_ENTRIES + " are read");
    }

    private void Take(long inBytes)
    {
        m_Left -= inBytes;
        if (m_Left < 0)
            throw new SerializerException("The data builds a record tree larger than " + (Serializer.MAX_TREE_BYTES >> 20)
                + " MB; a read stops there, so hostile data cannot fill memory");
    }
}
