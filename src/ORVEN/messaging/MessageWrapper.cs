using System.Runtime.CompilerServices;

namespace ORVEN.Messaging;

/// <summary>
/// The record of one message on its way: where delivery starts, the message, its type's record
/// and how many requeues it has left. Held by value in the queue and passed by reference along a
/// delivery, so that what one node writes into it (a consumed requeue, the argument boxed once)
/// is seen by the next.
///
/// The sequence number only orders the queue, so a record takes one when it is queued; an
/// immediate delivery that never waits in the queue skips it. Queue order is the same either way.
/// </summary>
public struct MessageWrapper : IComparable<MessageWrapper>
{
    private static uint s_GlobalID;

    internal uint m_ID;
    public MessengerImpl Target;
    public Message Message;
    public Metadata Metadata;
    internal int m_RequeuesLeft;
    // The argument of an immediate typed delivery, not boxed yet; none once it is in Message.Args.
    internal ArgCell? m_Cell;

    /// <summary>The record of a new message.</summary>
    public MessageWrapper(MessengerImpl inTarget, Message inMessage)
        : this(inTarget, inMessage, FindMetadata(inMessage.Type))
    {
        if (Manager.Get()!.DebugMode)
            Metadata.Validate(inMessage);
    }

    /// <summary>The record of a new message whose type's record the caller has found.</summary>
    internal MessageWrapper(MessengerImpl inTarget, Message inMessage, Metadata inMetadata)
    {
        Target = inTarget;
        Message = inMessage;
        Metadata = inMetadata;
        m_RequeuesLeft = inMetadata.RequeueLimit;
        m_ID = 0;
        m_Cell = null;
    }

    /// <summary>A copy of a record for a new target, with a new sequence number.</summary>
    public MessageWrapper(in MessageWrapper inRecord, MessengerImpl inTarget)
    {
        Target = inTarget;
        Message = inRecord.Message;
        Metadata = inRecord.Metadata;
        m_RequeuesLeft = inRecord.m_RequeuesLeft;
        m_ID = NextID();
        // A copy outlives the delivery its source belongs to: it carries the boxed argument only.
        m_Cell = null;
    }

    /// <summary>A copy of a record with a new sequence number.</summary>
    public MessageWrapper(in MessageWrapper inRecord)
        : this(inRecord, inRecord.Target)
    {
    }

    /// <summary>The type's record; an id that was never declared has none, a null-reference error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Metadata FindMetadata(MsgType inType) => Manager.GetDatabase().Find(inType) ?? ThrowUndeclared(inType);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Metadata ThrowUndeclared(MsgType inType) =>
        throw new NullReferenceException("Undeclared message type " + (int)inType);

    internal static uint NextID() => unchecked(s_GlobalID++);

    public static void ResetIDs() => s_GlobalID = 0;

    /// <summary>Puts the argument of a typed delivery into <see cref="Message"/>, boxed, if it is not there yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureArgs()
    {
        if (m_Cell != null && Message.Args == null)
            Message = new Message(Message.Source, Message.Type, m_Cell.Box());
    }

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
