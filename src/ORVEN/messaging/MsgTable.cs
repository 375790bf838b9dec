/*
 * Collects pairs of message type and handler through the Batch overloads, each wrapped in an entry
 * that knows which Register and Deregister overload of Messenger fits its handler. Apply and
 * Remove walk the same list in the order of batching, so a node is released with the very
 * delegates it was given. The table does not record where it was applied; the caller must pass the
 * same node to Remove, before the table is cleared.
 */
namespace ORVEN.Messaging;

/// <summary>
/// A reusable list of registrations, built once and applied to or removed from a node in one call.
/// It holds handlers, not nodes: the same table can serve several nodes.
/// </summary>
public sealed class MsgTable
{
    /// <summary>
    /// Null until the first Batch, unless a capacity was given, and null again after Clear; Count,
    /// Apply and Remove treat that as empty.
    /// </summary>
    private List<IEntry>? m_Entries;

    public MsgTable()
    {
    }

    public MsgTable(int inCapacity) => m_Entries = new List<IEntry>(inCapacity);

    public int Count => m_Entries == null ? 0 : m_Entries.Count;

    public MsgTable Batch(MsgType inType, MsgHandler inHandler) => Add(new HandlerEntry(inType, inHandler));

    public MsgTable Batch(MsgType inType, MsgActionHandler inHandler) => Add(new ActionHandlerEntry(inType, inHandler));

    public MsgTable Batch<T>(MsgType<T> inType, MsgTypedHandler<T> inHandler) => Add(new TypedHandlerEntry<T>(inType, inHandler));

    /// <summary>
    /// Returns the table itself so that Batch calls can be chained. Duplicates are kept: the same
    /// pair batched twice is registered twice by one Apply.
    /// </summary>
    private MsgTable Add(IEntry inEntry)
    {
        m_Entries ??= new List<IEntry>();
        m_Entries.Add(inEntry);
        return this;
    }

    public void Apply(Messenger inMessenger)
    {
        if (m_Entries == null)
            return;
        // Batching into or clearing this table from within a Register call would make the loop
        // throw, as the list may not change while enumerated.
        foreach (IEntry entry in m_Entries)
            entry.Register(inMessenger);
    }

    public void Remove(Messenger inMessenger)
    {
        if (m_Entries == null)
            return;
        // Uses the entries present now, so one batched after Apply is deregistered too, though it
        // was never registered.
        foreach (IEntry entry in m_Entries)
            entry.Deregister(inMessenger);
    }

    /// <summary>Empties the table and drops its list; a table without a list is left as it is.</summary>
    public void Clear()
    {
        if (m_Entries == null)
            return;
        m_Entries.Clear();
        // The capacity given at construction goes with the list; the next Batch starts a default
        // one.
        m_Entries = null;
    }

    public interface IEntry
    {
        void Register(Messenger inMessenger);
        void Deregister(Messenger inMessenger);
    }

    public sealed class HandlerEntry : IEntry
    {
        public MsgType Type;
        public MsgHandler Handler;

        public HandlerEntry(MsgType inType, MsgHandler inHandler)
        {
            Type = inType;
            Handler = inHandler;
        }

        public void Register(Messenger inMessenger) => inMessenger.Register(Type, Handler);
        public void Deregister(Messenger inMessenger) => inMessenger.Deregister(Type, Handler);
    }

    public sealed class ActionHandlerEntry : IEntry
    {
        public MsgType Type;
        public MsgActionHandler Handler;

        public ActionHandlerEntry(MsgType inType, MsgActionHandler inHandler)
        {
            Type = inType;
            Handler = inHandler;
        }

        public void Register(Messenger inMessenger) => inMessenger.Register(Type, Handler);
        public void Deregister(Messenger inMessenger) => inMessenger.Deregister(Type, Handler);
    }

    /// <summary>
    /// Keeps T so that the calls below bind to Messenger's typed overloads, while the list sees
    /// only IEntry.
    /// </summary>
    public sealed class TypedHandlerEntry<T> : IEntry
    {
        public MsgType<T> Type;
        public MsgTypedHandler<T> Handler;

        public TypedHandlerEntry(MsgType<T> inType, MsgTypedHandler<T> inHandler)
        {
            Type = inType;
            Handler = inHandler;
        }

        public void Register(Messenger inMessenger) => inMessenger.Register(Type, Handler);
        public void Deregister(Messenger inMessenger) => inMessenger.Deregister(Type, Handler);
    }
}
