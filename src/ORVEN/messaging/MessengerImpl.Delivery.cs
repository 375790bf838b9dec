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
        Metadata metadata = ioRecord.Metadata;
        MsgDispatch dispatch = metadata.Dispatch;
        if ((dispatch & MsgDispatch.Force) != 0 || (Active && m_EngineActive))
        {
            if (m_Handlers.TryGetValue(ioRecord.Message.Type, out DelegateBlock? block))
                block.Invoke(ref ioRecord);
            else if (m_Manager.DebugMode && (metadata.Flags & MsgFlags.RequireListener) != 0)
                throw new Exception("MsgType " + metadata.Name + " requires a listener");
            return;
        }

        if ((dispatch & MsgDispatch.Discard) != 0)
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

    /// <summary>One message from this node to the node of a scene object (none: nothing is sent).</summary>
    public void Send(SceneObject? inTarget, Message inMessage)
    {
        if (m_Manager.DebugMode)
        {
            ValidateUse(inMessage.Type);
            if (inTarget == null)
                throw new ArgumentNullException();
        }

        MessengerImpl? node = m_Manager.Find(inTarget!);
        if (node != null)
        {
            Deliver(node, inMessage);
            return;
        }

        if (m_Manager.DebugMode)
        {
            Metadata? metadata = m_Manager.Database.Find(inMessage.Type);
            if (metadata != null && (metadata.Flags & MsgFlags.RequireListener) != 0)
                throw new Exception("MsgType " + metadata.Name + " requires a listener");
        }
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
        MessengerImpl top = m_Parent;
        while (top.m_Parent != null)
            top = top.m_Parent;
        Deliver(top, inMessage);
    }

    private void Deliver(MessengerImpl inTarget, Message inMessage)
    {
        var record = new MessageWrapper(inTarget, inMessage);
        if ((record.Metadata.Dispatch & MsgDispatch.Immediate) != 0)
            inTarget.TryDispatch(ref record);
        else
            m_Manager.QueueMessage(ref record);
    }
}
