using System.Collections;
using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// The handle of one messenger node, the face of the bus that game code sees.
///
/// Three states: a live handle acts on its node; a dead handle (its node destroyed with its
/// object, or by a shutdown) ignores every call, answers false or none, and returns itself; the
/// null handle fails every instance operation with a null-reference error.
/// </summary>
public readonly partial struct Messenger : IEquatable<Messenger>
{
    public static readonly Messenger Null = default;

    internal readonly MessengerImpl? m_Impl;

    internal Messenger(MessengerImpl inImpl) => m_Impl = inImpl;

    public static explicit operator Messenger(MessengerImpl inImpl) => inImpl.Interface;

    /// <summary>The node; the null handle fails here, before anything else is read.</summary>
    private MessengerImpl Impl => m_Impl ?? throw new NullReferenceException("The null Messenger handle was used.");

    /// <summary>The node, or null once it is destroyed: a call on a destroyed node does nothing.</summary>
    private MessengerImpl? Live
    {
        get
        {
            MessengerImpl impl = Impl;
            return impl.m_Destroyed ? null : impl;
        }
    }

    // ---- registration ----

    public Messenger Register(MsgType inType, MsgHandler inHandler)
    {
        Live?.Register(inType, inHandler);
        return this;
    }

    public Messenger Register(MsgType inType, MsgActionHandler inHandler)
    {
        Live?.Register(inType, inHandler);
        return this;
    }

    public Messenger Register<T>(MsgType<T> inType, MsgTypedHandler<T> inHandler)
    {
        Live?.Register(inType, inHandler);
        return this;
    }

    public Messenger Register(MsgTable inTable)
    {
        if (inTable == null)
            throw new NullReferenceException("The message table is none.");
        inTable.Apply(this);
        return this;
    }

    public Messenger Deregister(MsgType inType, MsgHandler inHandler)
    {
        Live?.Deregister(inType, inHandler);
        return this;
    }

    public Messenger Deregister(MsgType inType, MsgActionHandler inHandler)
    {
        Live?.Deregister(inType, inHandler);
        return this;
    }

    public Messenger Deregister<T>(MsgType<T> inType, MsgTypedHandler<T> inHandler)
    {
        Live?.Deregister(inType, inHandler);
        return this;
    }

    public Messenger Deregister(MsgTable inTable)
    {
        if (inTable == null)
            throw new NullReferenceException("The message table is none.");
        inTable.Remove(this);
        return this;
    }

    public bool IsRegistered(MsgType inType)
    {
        MessengerImpl impl = Impl;
        return !impl.m_Destroyed && impl.IsRegistered(inType);
    }

    public Binding? RegisterTemp(MsgType inType, MsgHandler inHandler)
    {
        if (Impl.m_Destroyed)
            return null;
        return new Binding(this, inType, inHandler);
    }

    public Binding? RegisterTemp(MsgType inType, MsgActionHandler inHandler)
    {
        if (Impl.m_Destroyed)
            return null;
        return new Binding(this, inType, inMessage => inHandler());
    }

    public Binding? RegisterTemp<T>(MsgType<T> inType, MsgTypedHandler<T> inHandler)
    {
        if (Impl.m_Destroyed)
            return null;
        return new Binding(this, inType, inMessage => inHandler((T)inMessage.Args!));
    }

    public Binding? RegisterTemp(MsgType inType)
    {
        if (Impl.m_Destroyed)
            return null;
        return new Binding(this, inType, MsgUtil.EmptyHandler);
    }

    // ---- sending ----

    public Messenger Send(MsgType inType) => SendTo(m_Impl, inType, null);

    public Messenger Send(Messenger inTarget, MsgType inType) => SendTo(inTarget.m_Impl, inType, null);

    public Messenger Send(Component inTarget, MsgType inType) => SendTo(inTarget, inType, null);

    public Messenger Send(SceneObject inTarget, MsgType inType) => SendTo(inTarget, inType, null);

    public Messenger Send<T>(MsgType<T> inType, T inArgs)
    {
        Live?.Send(m_Impl, this, inType, inArgs);
        return this;
    }

    public Messenger Send<T>(Messenger inTarget, MsgType<T> inType, T inArgs)
    {
        Live?.Send(inTarget.m_Impl, this, inType, inArgs);
        return this;
    }

    public Messenger Send<T>(Component inTarget, MsgType<T> inType, T inArgs)
    {
        Live?.Send(ObjectOf(inTarget), this, inType, inArgs);
        return this;
    }

    public Messenger Send<T>(SceneObject inTarget, MsgType<T> inType, T inArgs)
    {
        Live?.Send(inTarget, this, inType, inArgs);
        return this;
    }

    public Messenger Broadcast(MsgType inType)
    {
        Live?.Broadcast(new Message(this, inType, null));
        return this;
    }

    public Messenger Broadcast<T>(MsgType<T> inType, T inArgs)
    {
        Live?.Broadcast(this, inType, inArgs);
        return this;
    }

    private Messenger SendTo(MessengerImpl? inTarget, MsgType inType, object? inArgs)
    {
        Live?.Send(inTarget, new Message(this, inType, inArgs));
        return this;
    }

    private Messenger SendTo(SceneObject? inTarget, MsgType inType, object? inArgs)
    {
        Live?.Send(inTarget, new Message(this, inType, inArgs));
        return this;
    }

    // The dead-node test comes first, as everywhere: a dead handle ignores even a missing target.
    private Messenger SendTo(Component inTarget, MsgType inType, object? inArgs)
    {
        Live?.Send(ObjectOf(inTarget), new Message(this, inType, inArgs));
        return this;
    }

    private static SceneObject ObjectOf(Component inComponent)
    {
        if (inComponent == null)
            throw new NullReferenceException("The target component is none.");
        return inComponent.SceneObject;
    }

    // ---- waiting ----

    /// <summary>
    /// A routine step that ends once a message of the type has reached this node after the
    /// routine's first step. A message delivered by the pump ends it at the step of the next frame.
    /// </summary>
    public IEnumerator WaitFor(MsgType inType)
    {
        _ = Impl;
        return new WaitForMessage(this, inType);
    }

    // ---- node state ----

    public SceneObject? GetOwner() => Impl.m_SceneObject;

    public bool GetActive()
    {
        MessengerImpl impl = Impl;
        return !impl.m_Destroyed && impl.Active;
    }

    public void SetActive(bool inbActive)
    {
        if (Live is { } impl)
            impl.Active = inbActive;
    }

    public Messenger GetParent()
    {
        MessengerImpl impl = Impl;
        if (impl.m_Destroyed || impl.m_Parent == null)
            return Null;
        return impl.m_Parent.Interface;
    }

    public Messenger SetParent(Messenger inParent)
    {
        if (Live is { } impl)
            impl.Parent = inParent.m_Impl;
        return this;
    }

    // ---- value operations ----

    public bool Equals(Messenger inOther) => ReferenceEquals(m_Impl, inOther.m_Impl);

    public override bool Equals(object? inOther) => inOther is Messenger other && Equals(other);

    public override int GetHashCode() => m_Impl == null ? 0 : m_Impl.m_ID;

    public static bool operator ==(Messenger inA, Messenger inB) => ReferenceEquals(inA.m_Impl, inB.m_Impl);

    public static bool operator !=(Messenger inA, Messenger inB) => !ReferenceEquals(inA.m_Impl, inB.m_Impl);

    /// <summary>True for a live handle: it holds a node and the node is not destroyed.</summary>
    public static implicit operator bool(Messenger inMessenger) => inMessenger.m_Impl != null && !inMessenger.m_Impl.m_Destroyed;

    public override string ToString() =>
        m_Impl == null ? "Messenger(Null)" : "Messenger(" + m_Impl + (m_Impl.m_Destroyed ? ", destroyed)" : ")");

    // ---- statics ----

    public static Messenger Find(SceneObject inObject)
    {
        MessengerImpl? node = Manager.Get()!.Find(inObject);
        return node == null ? Null : node.Interface;
    }

    public static Messenger Find(Component inComponent) => Find(inComponent.SceneObject);

    public static Messenger Require(Component inComponent) => Manager.Get()!.Require(inComponent.SceneObject).Interface;

    public static Messenger Require(SceneObject inObject) => Manager.Get()!.Require(inObject).Interface;

    /// <summary>The global channel; the null handle after a shutdown.</summary>
    public static Messenger Root => Manager.Exists() ? Manager.Create().Root.Interface : Null;

    public static void Initialize() => Manager.Create();

    public static bool IsInitialized() => Manager.Exists();

    public static void Shutdown() => Manager.Destroy();

    /// <summary>The bus switches.</summary>
    public static class Settings
    {
        /// <summary>While set, the frame pump delivers nothing; Immediate types still go out at once.</summary>
        public static bool Paused
        {
            get => Manager.Get()!.Paused;
            set => Manager.Get()!.Paused = value;
        }

        public static bool IsDebugMode => Manager.Get()!.DebugMode;
    }
}
