namespace ORVEN.Messaging;

/// <summary>
/// The record of one message on its way: where delivery starts, the message, its type's record
/// and how many requeues it has left. Held by value in the queue and passed by reference along a
/// delivery, so that what one node writes into it (a consumed requeue) is seen by the next.
/// </summary>
public struct MessageWrapper : IComparable<MessageWrapper>
{
    private static uint s_GlobalID;

    internal uint m_ID;
    public MessengerImpl Target;
    public Message Message;
    public Metadata Metadata;
    internal int m_RequeuesLeft;

    /// <summary>The record of a new message.</summary>
    public MessageWrapper(MessengerImpl inTarget, Message inMessage)
    {
        Target = inTarget;
        Message = inMessage;
        Manager manager = Manager.Get()!;
        Metadata = manager.Database.Find(inMessage.Type)
            ?? throw new NullReferenceException("Undeclared message type " + (int)inMessage.Type);
        if (manager.DebugMode)
            Metadata.Validate(inMessage);
        m_RequeuesLeft = Metadata.RequeueLimit;
        m_ID = NextID();
    }

    /// <summary>A copy of a record for a new target, with a new sequence number.</summary>
    public MessageWrapper(in MessageWrapper inRecord, MessengerImpl inTarget)
    {
        Target = inTarget;
        Message = inRecord.Message;
        Metadata = inRecord.Metadata;
        m_RequeuesLeft = inRecord.m_RequeuesLeft;
        m_ID = NextID();
    }

    /// <summary>A copy of a record with a new sequence number.</summary>
    public MessageWrapper(in MessageWrapper inRecord)
        : this(inRecord, inRecord.Target)
    {
    }

    private static uint NextID() => unchecked(s_GlobalID++);

    public static void ResetIDs() => s_GlobalID = 0;

    /// <summary>Consumes one requeue; says whether the message may go back into the queue.</summary>
    public bool CanRequeue()
    {
        if (m_RequeuesLeft <= 0)
            return true;
        m_RequeuesLeft--;
        return m_RequeuesLeft >= 1;
    }

    public void ProcessFromQueue()
    {
        if (Target != null && !Target.m_Destroyed)
            Target.TryDispatch(ref this);
    }

    public readonly int CompareTo(MessageWrapper inOther)
    {
        int byPriority = -Metadata.Priority.CompareTo(inOther.Metadata.Priority);
        return byPriority != 0 ? byPriority : m_ID.CompareTo(inOther.m_ID);
    }

    public override readonly string ToString()
    {
        string target = Target == null || Target.m_Destroyed ? "[null]"
            : Target.m_SceneObject != null ? Target.m_SceneObject.Name : "[Root]";
        return Message.Type + " -> " + target;
    }
}
