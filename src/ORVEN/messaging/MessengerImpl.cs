using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// One node of the messenger tree: the root of a manager, or the node of a scene object.
///
/// The tree exists twice and this class keeps both in step: the node tree proper (parent and
/// children, for re-parenting and destruction) and, per message type, the relay lists of the
/// handler blocks, which deliveries follow. The first handler of a type on a node links the node
/// into its parent's block for the type, and so on up; a block that empties unlinks the same way.
/// </summary>
public sealed partial class MessengerImpl
{
    private const int ROOT_CHILD_CAPACITY = 256;
    private const int CHILD_CAPACITY = 2;

    internal readonly Manager m_Manager;
    internal readonly MsgTypeMap<DelegateBlock> m_Handlers;
    internal MessengerImpl? m_Parent;
    internal readonly int m_ID;
    internal readonly bool m_IsRoot;
    internal bool m_Destroyed;
    internal readonly SceneObject? m_SceneObject;
    internal readonly MessengerComponent? m_EngineComponent;
    internal bool m_EngineActive;
    internal readonly List<MessengerImpl> m_Children;
    internal bool m_Active;

    /// <summary>The node's own delivery switch, changed through the handle.</summary>
    public bool Active
    {
        get => m_Active;
        set
        {
            m_Active = value;
            DelegateBlock.TreeChanged();
        }
    }

    /// <summary>The handle of this node, handed out wherever a handle for it is needed.</summary>
    public readonly Messenger Interface;

    /// <summary>Makes the root of a manager.</summary>
    public MessengerImpl(Manager inManager)
    {
        m_Active = true;
        m_Manager = inManager;
        m_Handlers = new MsgTypeMap<DelegateBlock>();
        m_Parent = null;
        m_Children = new List<MessengerImpl>(ROOT_CHILD_CAPACITY);
        m_ID = 0;
        m_IsRoot = true;
        m_Destroyed = false;
        m_SceneObject = null;
        m_EngineComponent = null;
        m_EngineActive = true;
        Interface = new Messenger(this);
        inManager.RegisterMessenger(this);
    }

    /// <summary>Makes the node of a scene object, as a child of the manager's root.</summary>
    public MessengerImpl(Manager inManager, SceneObject inObject)
    {
        m_Active = true;
        m_Manager = inManager;
        m_Handlers = new MsgTypeMap<DelegateBlock>();
        m_Parent = inManager.Root;
        m_Children = new List<MessengerImpl>(CHILD_CAPACITY);
        m_Parent.m_Children.Add(this);
        m_ID = inObject.InstanceId;
        m_IsRoot = false;
        m_Destroyed = false;
        m_SceneObject = inObject;

        MessengerComponent? component = inObject.Get<MessengerComponent>();
        if (component == null)
            component = inObject.Add<MessengerComponent>();
        m_EngineComponent = component;
        component.Initialize(this);

        m_EngineActive = inObject.ActiveInHierarchy;
        Interface = new Messenger(this);
        inManager.RegisterMessenger(this);
    }

    public int ID => m_ID;

    public bool IsValid => !m_Destroyed;

    public SceneObject? Owner => m_SceneObject;

    /// <summary>The handler blocks by type (inspection).</summary>
    public MsgTypeMap<DelegateBlock> Handlers => m_Handlers;

    public void Register(MsgType inType, MsgHandler inHandler) =>
        AddHandler(inType, inHandler, static (b, h) => b.Register(h));

    public void Register(MsgType inType, MsgActionHandler inHandler) =>
        AddHandler(inType, inHandler, static (b, h) => b.Register(h));

    public void Register<T>(MsgType inType, MsgTypedHandler<T> inHandler) =>
        AddHandler(inType, inHandler, static (b, h) => b.Register(h));

    public void Register(MsgType inType, MessengerImpl inHandler) =>
        AddHandler(inType, inHandler, static (b, h) => b.Register(h));

    public void Deregister(MsgType inType, MsgHandler inHandler) =>
        RemoveHandler(inType, inHandler, static (b, h) => b.Deregister(h));

    public void Deregister(MsgType inType, MsgActionHandler inHandler) =>
        RemoveHandler(inType, inHandler, static (b, h) => b.Deregister(h));

    public void Deregister<T>(MsgType inType, MsgTypedHandler<T> inHandler) =>
        RemoveHandler(inType, inHandler, static (b, h) => b.Deregister(h));

    public void Deregister(MsgType inType, MessengerImpl inHandler) =>
        RemoveHandler(inType, inHandler, static (b, h) => b.Deregister(h));

    private void AddHandler<THandler>(MsgType inType, THandler inHandler, Action<DelegateBlock, THandler> inAdd)
        where THandler : class
    {
        ValidateRegisterArgs(inType, inHandler);
        DelegateBlock? block = m_Handlers.Find(inType);
        if (block != null)
        {
            inAdd(block, inHandler);
            ReserveSteps(inType, DelegateBlock.STEPS_PER_REGISTRATION);
            return;
        }
        // The handler goes in before the block is stored: a registration the block refuses must
        // not leave an empty, unlinked block behind, which would hide this node's later handlers
        // of the type from every broadcast.
        block = new DelegateBlock(m_Manager, inType);
        inAdd(block, inHandler);
        m_Handlers.Set(inType, block);
        DelegateBlock.TreeChanged();
        if (m_Parent != null)
            m_Parent.Register(inType, this);
        ReserveSteps(inType, DelegateBlock.STEPS_PER_REGISTRATION);
    }

    // This node's block of the type and those above it, whose walks take in this sub-tree's steps.
    private void ReserveSteps(MsgType inType, int inSteps)
    {
        for (MessengerImpl? node = this; node != null; node = node.m_Parent)
            node.m_Handlers.Find(inType)?.ReserveSteps(inSteps);
    }

    private void RemoveHandler<THandler>(MsgType inType, THandler inHandler, Action<DelegateBlock, THandler> inRemove)
        where THandler : class
    {
        ValidateRegisterArgs(inType, inHandler);
        DelegateBlock? block = m_Handlers.Find(inType);
        if (block == null)
            return;
        inRemove(block, inHandler);
        ReserveSteps(inType, -DelegateBlock.STEPS_PER_REGISTRATION);
        if (!block.IsEmpty())
            return;
        block.Dispose();
        m_Handlers.Remove(inType);
        DelegateBlock.TreeChanged();
        if (m_Parent != null)
            m_Parent.Deregister(inType, this);
    }

    public bool IsRegistered(MsgType inType)
    {
        if (m_Manager.DebugMode)
            ValidateUse(inType);
        return m_Handlers.ContainsKey(inType);
    }

    /// <summary>The parent node; writing it moves this node with its whole sub-tree.</summary>
    public MessengerImpl? Parent
    {
        get => m_Parent;
        set
        {
            if (m_Manager.DebugMode)
            {
                if (m_IsRoot)
                    throw new InvalidOperationException("Cannot set parent of root!");
                if (value == this)
                    throw new ArgumentException("Cannot set parent to self!");
            }
            if (value == m_Parent)
                return;
            if (m_Manager.DebugMode)
                ValidateGraph(value);

            MessengerImpl? old = m_Parent;
            DelegateBlock.TreeChanged();
            if (m_Handlers.Count > 0)
            {
                // The climbs below may call back into nothing that changes this map, but copy the
                // keys anyway: re-parenting is rare and the map must not change under its walk.
                foreach (MsgType type in m_Handlers.KeysToArray())
                {
                    // The sub-tree's steps leave the walks above the old parent for those above the new.
                    int steps = m_Handlers.Find(type)!.StepBound;
                    if (old != null)
                    {
                        old.ReserveSteps(type, -steps);
                        old.Deregister(type, this);
                    }
                    if (value != null)
                    {
                        value.Register(type, this);
                        value.ReserveSteps(type, steps);
                    }
                }
            }

            if (old != null)
                old.m_Children.Remove(this);
            m_Parent = value;
            if (value != null)
                value.m_Children.Add(this);
        }
    }

    /// <summary>Destroys the node: unlinks it, drops its blocks and detaches its children.</summary>
    public void Destroy(bool inbRemove)
    {
        if (m_Destroyed)
            return;
        m_Destroyed = true;
        DelegateBlock.TreeChanged();

        if (m_Parent != null)
        {
            if (m_Handlers.Count > 0)
            {
                foreach (MsgType type in m_Handlers.KeysToArray())
                {
                    m_Parent.ReserveSteps(type, -m_Handlers.Find(type)!.StepBound);
                    m_Parent.Deregister(type, this);
                }
            }
            m_Parent.m_Children.Remove(this);
            m_Parent = null;
        }

        // Dropped without Dispose: a delivery running inside one of them goes on with it unchanged.
        m_Handlers.Clear();

        if (inbRemove)
            m_Manager.DeregisterMessenger(this);

        for (int i = m_Children.Count - 1; i >= 0; i--)
            m_Children[i].OnParentDestroyed();
        m_Children.Clear();
    }

    public void OnParentDestroyed() => m_Parent = null;

    public void SetEngineActive(bool inbActive)
    {
        m_EngineActive = inbActive;
        DelegateBlock.TreeChanged();
    }

    private void ValidateRegisterArgs(MsgType inType, object? inHandler)
    {
        if (!m_Manager.DebugMode)
            return;
        ValidateUse(inType);
        if (inHandler == null)
            throw new ArgumentException("Provided handler is null.");
    }

    /// <summary>The debug checks every use of a node makes: it still exists, and the type is set.</summary>
    private void ValidateUse(MsgType inType)
    {
        if (m_Destroyed)
            throw new InvalidOperationException("Messenger has already been destroyed");
        if (!inType)
            throw new ArgumentException("Provided MsgType is null.");
    }

    private void ValidateGraph(MessengerImpl? inNewParent)
    {
        var visited = new HashSet<MessengerImpl> { this };
        for (MessengerImpl? p = inNewParent; p != null; p = p.m_Parent)
        {
            if (!visited.Add(p))
                throw new Exception("Invalid or looping Messenger graph, starting with " + (m_SceneObject != null ? m_SceneObject.Name : "[Root]"));
        }
    }

    public override string ToString() => m_SceneObject != null ? m_SceneObject.Name : "[Root]";
}
