using Stage;

namespace ORVEN.Messaging;

public sealed partial class MessengerImpl
{
    /// <summary>
    /// The delivery decision at this node: deliver through the type's block (which relays on to
    /// the interested children), or, when the node cannot take the message, drop or requeue it.
    /// </summary>
    public void TryDispatch(ref MessageWrapper ioRecord)
    {
        if (TakesNow(ioRecord.Metadata))
            DeliverHere(ref ioRecord, m_Handlers.Find(ioRecord.Message.Type));
        else
            Unreachable(ref ioRecord);
    }

    /// <summary>The same decision with the node's block for the type looked up already (none: no block).</summary>
    internal void TryDispatch(ref MessageWrapper ioRecord, DelegateBlock? inBlock)
    {
        if (TakesNow(ioRecord.Metadata))
            DeliverHere(ref ioRecord, inBlock);
        else
            Unreachable(ref ioRecord);
    }

    /// <summary>Forced types reach every node; others only a node that is switched on and active.</summary>
    internal bool TakesNow(Metadata inMetadata) => (inMetadata.Dispatch & MsgDispatch.Force) != 0 || (m_Active && m_EngineActive);

    private void DeliverHere(ref MessageWrapper ioRecord, DelegateBlock? inBlock)
    {
        if (inBlock != null)
            inBlock.Invoke(ref ioRecord);
        else if (m_Manager.DebugMode && (ioRecord.Metadata.Flags & MsgFlags.RequireListener) != 0)
            throw new Exception("MsgType " + ioRecord.Metadata.Name + " requires a listener");
    }

    /// <summary>This node cannot take the message now: dropped (Discard) or requeued while requeues last.</summary>
    internal void Unreachable(ref MessageWrapper ioRecord)
    {
        if ((ioRecord.Metadata.Dispatch & MsgDispatch.Discard) != 0)
            return;
        if (ioRecord.CanRequeue())
            m_Manager.RequeueMessage(ref ioRecord, this);
    }

    /// <summary>One message from this node to one node.</summary>
    public void Send(MessengerImpl? inTarget, Message inMessage)
    {
        if (m_Manager.DebugMode)
        {
            ValidateUse(inMessage.Type);
            if (inTarget == null)
                throw new ArgumentNullException();
        }
        Deliver(inTarget!, inMessage);
    }

    /// <summary>One message with a typed argument from this node to one node.</summary>
    internal void Send<T>(MessengerImpl? inTarget, Messenger inSource, MsgType inType, T inArgs)
    {
        if (m_Manager.DebugMode)
        {
            ValidateUse(inType);
            if (inTarget == null)
                throw new ArgumentNullException();
        }
        Deliver(inTarget!, inSource, inType, inArgs);
    }

    /// <summary>One message from this node to the node of a scene object (none: nothing is sent).</summary>
    public void Send(SceneObject? inTarget, Message inMessage)
    {
        MessengerImpl? node = FindTarget(inTarget, inMessage.Type);
        if (node != null)
            Deliver(node, inMessage);
    }

    /// <summary>One message with a typed argument to the node of a scene object.</summary>
    internal void Send<T>(SceneObject? inTarget, Messenger inSource, MsgType inType, T inArgs)
    {
        MessengerImpl? node = FindTarget(inTarget, inType);
        if (node != null)
            Deliver(node, inSource, inType, inArgs);
    }

    /// <summary>The node of the object a send aims at; none when it has none (an error for a type that requires a listener).</summary>
    private MessengerImpl? FindTarget(SceneObject? inTarget, MsgType inType)
    {
        if (m_Manager.DebugMode)
        {
            ValidateUse(inType);
            if (inTarget == null)
                throw new ArgumentNullException();
        }

        MessengerImpl? node = m_Manager.Find(inTarget!);
        if (node == null && m_Manager.DebugMode)
        {
            Metadata? metadata = m_Manager.Database.Find(inType);
            if (metadata != null && (metadata.Flags & MsgFlags.RequireListener) != 0)
                throw new Exception("MsgType " + metadata.Name + " requires a listener");
        }
        return node;
    }

    /// <summary>One message to this node's whole tree, delivered from its top node down.</summary>
    public void Broadcast(Message inMessage)
    {
        if (m_Parent == null)
        {
            Send(this, inMessage);
            return;
        }

        if (m_Manager.DebugMode)
            ValidateUse(inMessage.Type);
        Deliver(Top(), inMessage);
    }

    /// <summary>One message with a typed argument to this node's whole tree.</summary>
    internal void Broadcast<T>(Messenger inSource, MsgType inType, T inArgs)
    {
        if (m_Parent == null)
        {
            Send(this, inSource, inType, inArgs);
            return;
        }

        if (m_Manager.DebugMode)
            ValidateUse(inType);
        Deliver(Top(), inSource, inType, inArgs);
    }

    private MessengerImpl Top()
    {
        MessengerImpl top = m_Parent!;
        while (top.m_Parent != null)
            top = top.m_Parent;
        return top;
    }

    private void Deliver(MessengerImpl inTarget, Message inMessage)
    {
        Manager.RequireForRecord();
        DelegateBlock? block = inTarget.m_Handlers.Find(inMessage.Type);
        Metadata metadata = MetadataOf(inMessage.Type, block);
        if (m_Manager.DebugMode)
            metadata.Validate(inMessage);
        var record = new MessageWrapper(inTarget, inMessage, metadata);
        if ((metadata.Dispatch & MsgDispatch.Immediate) != 0)
            inTarget.TryDispatch(ref record, block);
        else
            m_Manager.QueueMessage(ref record);
    }

    /// <summary>
    /// A typed delivery. A plain value delivered at once travels unboxed beside its record, so typed
    /// handlers get it without a box; the box is made only for a reader that needs it. Queued values,
    /// references and nullable values go into the message as their boxed form, as ever.
    /// </summary>
    private void Deliver<T>(MessengerImpl inTarget, Messenger inSource, MsgType inType, T inArgs)
    {
        if (!ArgCell<T>.Carries)
        {
            Deliver(inTarget, new Message(inSource, inType, ArgBox<T>.Of(inArgs)));
            return;
        }

        Manager.RequireForRecord();
        DelegateBlock? block = inTarget.m_Handlers.Find(inType);
        Metadata metadata = MetadataOf(inType, block);
        if ((metadata.Dispatch & MsgDispatch.Immediate) == 0)
        {
            Deliver(inTarget, new Message(inSource, inType, ArgBox<T>.Of(inArgs)));
            return;
        }

        if (m_Manager.DebugMode)
            metadata.Validate(typeof(T));

        // The common case, a node whose block for the type holds typed handlers of this T and
        // nothing else, takes the value straight to them; the record is made only if a handler
        // links a child into the block meanwhile, since the relay comes after the typed step.
        if (block != null && block.m_Children == null && block.m_Handlers == null && block.m_Actions == null
            && block.m_Typed is TypedMsgDelegate<T> typed && inTarget.TakesNow(metadata))
        {
            typed.Invoke(inArgs);
            if (block.m_Children != null)
                DeliverCarried(inTarget, block, inSource, inType, inArgs, metadata, DelegateBlock.STEP_RELAY);
            return;
        }

        DeliverCarried(inTarget, block, inSource, inType, inArgs, metadata, DelegateBlock.STEP_HANDLERS);
    }

    /// <summary>An immediate typed delivery from one step of the target's block on, the value in a cell beside the record.</summary>
    private static void DeliverCarried<T>(MessengerImpl inTarget, DelegateBlock? inBlock, Messenger inSource, MsgType inType,
        T inArgs, Metadata inMetadata, int inFromStep)
    {
        var record = new MessageWrapper(inTarget, new Message(inSource, inType, null), inMetadata);
        ArgCell<T> cell = ArgCell<T>.Take(inArgs);
        record.m_Cell = cell;
        try
        {
            if (inFromStep == DelegateBlock.STEP_HANDLERS)
                inTarget.TryDispatch(ref record, inBlock);
            else
                inBlock!.InvokeFrom(inFromStep, ref record);
        }
        finally
        {
            ArgCell<T>.Give(cell);
        }
    }

    /// <summary>
    /// The type's record: the one the target's block holds, which saves the database look-up, unless
    /// a later declaration has replaced it (or there is no block).
    /// </summary>
    private static Metadata MetadataOf(MsgType inType, DelegateBlock? inBlock)
    {
        Metadata? known = inBlock != null ? inBlock.m_Metadata : null;
        return known != null && !known.m_Replaced ? known : MessageWrapper.FindMetadata(inType);
    }
}
