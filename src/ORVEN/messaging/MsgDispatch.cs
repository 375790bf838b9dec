namespace ORVEN.Messaging;

/// <summary>How messages of a type are delivered (a bit set).</summary>
[Flags]
public enum MsgDispatch : byte
{
    /// <summary>No bit: stored in the queue and delivered by the end-of-frame pump.</summary>
    Queue = 0,
    Default = 0,
    /// <summary>A node that cannot take the message drops it for itself and its subtree.</summary>
    Discard = 1,
    /// <summary>Delivered to switched-off and inactive nodes as if they were active.</summary>
    Force = 2,
    /// <summary>Delivered inside Send and Broadcast instead of being queued.</summary>
    Immediate = 4,
}
