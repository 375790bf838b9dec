namespace ORVEN.Messaging;

/// <summary>
/// Everything one node does with one message type: the three handler chains and the relay list
/// of children that handle the type themselves or further down.
///
/// A delivery runs the whole-message chain, then the argument-less chain, then the typed holder,
/// then relays to the children in link order. Chains are immutable delegates, so a running call
/// is not affected by registrations made during it. While a relay runs, unlinked children leave
/// cleared slots that the outermost relay removes when it ends.
/// </summary>
public sealed class DelegateBlock : IMsgDelegate
{
    private const int CHILD_CAPACITY = 8;

    private Metadata? m_Metadata;
    private Type? m_AllowedArgType;
    private readonly nint m_AllowedArgTypePtr;
    private MsgHandler? m_Handlers;
    private MsgActionHandler? m_Actions;
    private IMsgDelegate? m_Typed;
    private List<MessengerImpl?>? m_Children;
    private int m_DispatchChildren;

    public DelegateBlock(Manager inManager, MsgType inType)
    {
        Metadata metadata = inManager.Database.Find(inType)
            ?? throw new NullReferenceException("Undeclared message type " + (int)inType);
        m_Metadata = metadata;
        m_AllowedArgType = metadata.ArgType;
        if (m_AllowedArgType != null)
            m_AllowedArgTypePtr = m_AllowedArgType.TypeHandle.Value;
    }

    /// <summary>The relay counter: relays in progress plus child removals deferred during them.</summary>
    internal int DispatchChildren => m_DispatchChildren;

    /// <summary>The relay list as it stands, cleared slots included (inspection and tests).</summary>
    internal IReadOnlyList<MessengerImpl?>? Children => m_Children;

    public void Register(MsgHandler inHandler) => m_Handlers += inHandler;

    public void Register(MsgActionHandler inAction) => m_Actions += inAction;

    public void Register<T>(MsgTypedHandler<T> inAction)
    {
        if (Messenger.Settings.IsDebugMode)
        {
            if (m_AllowedArgType == null)
                throw new ArgumentException("Message type '" + m_Metadata!.Name + "' does not accept arguments, but handler for type '"
                    + Metadata.ShortName(typeof(T)) + "' provided!");
            if (typeof(T).TypeHandle.Value != m_AllowedArgTypePtr)
                throw new ArgumentException("Message type '" + m_Metadata!.Name + "' accepts arguments of type '"
                    + Metadata.ShortName(m_AllowedArgType) + "', but handler for type '" + Metadata.ShortName(typeof(T)) + "' provided!");
        }

        m_Typed ??= new TypedMsgDelegate<T>();
        ((TypedMsgDelegate<T>)m_Typed).Register(inAction);
    }

    public void Register(MessengerImpl inHandler)
    {
        m_Children ??= new List<MessengerImpl?>(CHILD_CAPACITY);
        m_Children.Add(inHandler);
    }

    public void Deregister(MsgHandler inHandler) => m_Handlers -= inHandler;

    public void Deregister(MsgActionHandler inAction) => m_Actions -= inAction;

    public void Deregister<T>(MsgTypedHandler<T> inAction)
    {
        if (m_Typed == null)
            return;
        ((TypedMsgDelegate<T>)m_Typed).Unregister(inAction);
    }

    public void Deregister(MessengerImpl inHandler)
    {
        if (m_Children == null)
            return;
        int index = m_Children.IndexOf(inHandler);
        if (m_DispatchChildren <= 0)
        {
            if (index >= 0)
                m_Children.RemoveAt(index);
            return;
        }

        // A relay walks the list by index: clear the slot now, remove it when the relay is over.
        if (index >= 0)
            m_Children[index] = null;
        m_DispatchChildren++;
    }

    public void Invoke(ref MessageWrapper inMessage)
    {
        MsgHandler? handlers = m_Handlers;
        if (handlers != null)
            handlers(inMessage.Message);

        MsgActionHandler? actions = m_Actions;
        if (actions != null)
            actions();

        IMsgDelegate? typed = m_Typed;
        if (typed != null)
            typed.Invoke(ref inMessage);

        List<MessengerImpl?>? children = m_Children;
        if (children == null)
            return;

        int outer = m_DispatchChildren;
        m_DispatchChildren++;
        try
        {
            int count = children.Count;
            for (int i = 0; i < count; i++)
            {
                MessengerImpl? child = children[i];
                if (child != null)
                    child.TryDispatch(ref inMessage);
            }
        }
        finally
        {
            // Restored even when a handler below throws: a counter left raised would make every
            // later relay look nested, so cleared slots would pile up and never be compacted.
            m_DispatchChildren--;
            if (outer == 0 && m_DispatchChildren != 0)
            {
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    if (children[i] == null)
                        children.RemoveAt(i);
                }
                m_DispatchChildren = 0;
            }
        }
    }

    public int Count =>
        (m_Handlers == null ? 0 : m_Handlers.GetInvocationList().Length)
        + (m_Actions == null ? 0 : m_Actions.GetInvocationList().Length)
        + (m_Typed == null ? 0 : m_Typed.Count)
        + (m_Children == null ? 0 : m_Children.Count);

    public bool IsEmpty() =>
        m_Handlers == null && m_Actions == null && (m_Typed == null || m_Typed.IsEmpty())
        && (m_Children == null || m_Children.Count == 0);

    public void GetInvokeList(List<Delegate> outDelegates)
    {
        if (m_Handlers != null)
            outDelegates.AddRange(m_Handlers.GetInvocationList());
        if (m_Actions != null)
            outDelegates.AddRange(m_Actions.GetInvocationList());
        m_Typed?.GetInvokeList(outDelegates);
        if (m_Children == null)
            return;
        foreach (MessengerImpl? child in m_Children)
        {
            // A cleared slot has no node to describe; it still counts as a slot in Count.
            if (child != null)
                outDelegates.Add(new MsgWrapperHandler(child.TryDispatch));
        }
    }

    public void Dispose()
    {
        m_Metadata = null;
        m_AllowedArgType = null;
        m_Handlers = null;
        m_Actions = null;
        if (m_Typed != null)
        {
            m_Typed.Dispose();
            m_Typed = null;
        }
    }
}
