namespace ORVEN.Messaging;

/// <summary>
/// Everything one node does with one message type: the three handler chains and the relay list
/// of children that handle the type themselves or further down.
///
/// A delivery runs the whole-message chain, then the argument-less chain, then the typed holder,
/// then relays to the children in link order. Chains are immutable delegates, so a running call
/// is not affected by registrations made during it. While a relay runs, unlinked children leave
/// cleared slots that the outermost relay removes when it ends.
///
/// A block that relays keeps a flattened copy of the delivery below it (<see cref="FlatWalk"/>):
/// the same calls in the same order, valid while nothing in the bus has changed since it was made.
/// </summary>
public sealed partial class DelegateBlock : IMsgDelegate
{
    private const int CHILD_CAPACITY = 8;

    internal const int STEP_HANDLERS = 0;
    internal const int STEP_ACTIONS = 1;
    internal const int STEP_TYPED = 2;
    internal const int STEP_RELAY = 3;

    // Moves on with every change a delivery could see: a handler chain, a relay list, a node's
    // blocks, its switches, its parent or its destruction. A flat walk is valid at one value only.
    private static long s_TreeVersion;

    internal Metadata? m_Metadata;
    private Type? m_AllowedArgType;
    private readonly nint m_AllowedArgTypePtr;
    internal MsgHandler? m_Handlers;
    internal MsgActionHandler? m_Actions;
    internal IMsgDelegate? m_Typed;
    internal List<MessengerImpl?>? m_Children;
    internal int m_DispatchChildren;
    private FlatWalk? m_Flat;

    // A bound on the steps of this block's flat walk: every registration below it, of a handler or
    // a link, adds at most a chain step, a relay's start and end. It sizes the walk at the
    // registration, so a type's first deliveries, which build the walk, allocate nothing.
    private int m_StepBound;

    internal const int STEPS_PER_REGISTRATION = 3;

    public DelegateBlock(Manager inManager, MsgType inType)
    {
        Metadata metadata = inManager.Database.Find(inType)
            ?? throw new NullReferenceException("Undeclared message type " + (int)inType);
        m_Metadata = metadata;
        m_AllowedArgType = metadata.ArgType;
        if (m_AllowedArgType != null)
            m_AllowedArgTypePtr = m_AllowedArgType.TypeHandle.Value;
    }

    internal static long TreeVersion => s_TreeVersion;

    /// <summary>Tells every flat walk that the bus has changed under it.</summary>
    internal static void TreeChanged() => s_TreeVersion++;

    /// <summary>The relay counter: relays in progress plus child removals deferred during them.</summary>
    internal int DispatchChildren => m_DispatchChildren;

    /// <summary>Whether the next delivery here runs from the flat walk without rebuilding it (inspection and tests).</summary>
    internal bool IsFlatWalkCurrent => m_Flat != null && m_Flat.IsCurrent;

    /// <summary>The relay list as it stands, cleared slots included (inspection and tests).</summary>
    internal IReadOnlyList<MessengerImpl?>? Children => m_Children;

    public void Register(MsgHandler inHandler)
    {
        m_Handlers += inHandler;
        TreeChanged();
    }

    public void Register(MsgActionHandler inAction)
    {
        m_Actions += inAction;
        TreeChanged();
    }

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
        TreeChanged();
    }

    public void Register(MessengerImpl inHandler)
    {
        m_Children ??= new List<MessengerImpl?>(CHILD_CAPACITY);
        m_Children.Add(inHandler);
        TreeChanged();
    }

    /// <summary>The step bound of the sub-tree moves by <paramref name="inSteps"/>; a block that relays makes room for it now.</summary>
    internal void ReserveSteps(int inSteps)
    {
        m_StepBound = Math.Max(0, m_StepBound + inSteps);
        if (m_Children == null || m_Children.Count == 0)
            return;
        m_Flat ??= new FlatWalk(this);
        m_Flat.Reserve(m_StepBound);
    }

    /// <summary>The step bound of this block's sub-tree.</summary>
    internal int StepBound => m_StepBound;

    public void Deregister(MsgHandler inHandler)
    {
        m_Handlers -= inHandler;
        TreeChanged();
    }

    public void Deregister(MsgActionHandler inAction)
    {
        m_Actions -= inAction;
        TreeChanged();
    }

    public void Deregister<T>(MsgTypedHandler<T> inAction)
    {
        if (m_Typed == null)
            return;
        ((TypedMsgDelegate<T>)m_Typed).Unregister(inAction);
        TreeChanged();
    }

    public void Deregister(MessengerImpl inHandler)
    {
        if (m_Children == null)
            return;
        TreeChanged();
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
        // Only a block that relays has a walk worth flattening; a leaf block calls its chains.
        if (m_Children != null && m_Children.Count > 0)
        {
            m_Flat ??= new FlatWalk(this);
            if (m_Flat.TryRun(ref inMessage))
                return;
        }
        InvokeFrom(STEP_HANDLERS, ref inMessage);
    }

    /// <summary>
    /// The delivery at this block from one of its steps on, each step reading the block's field
    /// when it comes to it: a flat walk that meets a change finishes the block here.
    /// </summary>
    internal void InvokeFrom(int inStep, ref MessageWrapper inMessage)
    {
        if (inStep <= STEP_HANDLERS)
        {
            MsgHandler? handlers = m_Handlers;
            if (handlers != null)
            {
                inMessage.EnsureArgs();
                handlers(inMessage.Message);
            }
        }

        if (inStep <= STEP_ACTIONS)
        {
            MsgActionHandler? actions = m_Actions;
            if (actions != null)
                actions();
        }

        if (inStep <= STEP_TYPED)
        {
            IMsgDelegate? typed = m_Typed;
            if (typed != null)
                typed.Invoke(ref inMessage);
        }

        if (m_Children != null)
            Relay(ref inMessage);
    }

    private void Relay(ref MessageWrapper inMessage)
    {
        List<MessengerImpl?> children = m_Children!;
        int outer = EnterRelay();
        try
        {
            RelayChildren(0, children.Count, ref inMessage);
        }
        finally
        {
            // Restored even when a handler below throws: a counter left raised would make every
            // later relay look nested, so cleared slots would pile up and never be compacted.
            LeaveRelay(outer);
        }
    }

    /// <summary>Starts a relay; returns the counter as it stood before, for <see cref="LeaveRelay"/>.</summary>
    internal int EnterRelay() => m_DispatchChildren++;

    /// <summary>Delivers to the relay slots from one index up to a count taken at the relay's start.</summary>
    internal void RelayChildren(int inFrom, int inCount, ref MessageWrapper inMessage)
    {
        List<MessengerImpl?> children = m_Children!;
        for (int i = inFrom; i < inCount; i++)
        {
            MessengerImpl? child = children[i];
            if (child != null)
                child.TryDispatch(ref inMessage);
        }
    }

    /// <summary>Ends a relay: the outermost one removes the slots cleared while it ran.</summary>
    internal void LeaveRelay(int inOuter)
    {
        m_DispatchChildren--;
        if (inOuter != 0 || m_DispatchChildren == 0)
            return;
        List<MessengerImpl?> children = m_Children!;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] == null)
                children.RemoveAt(i);
        }
        m_DispatchChildren = 0;
        TreeChanged();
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
        m_Flat = null;
        TreeChanged();
    }
}
