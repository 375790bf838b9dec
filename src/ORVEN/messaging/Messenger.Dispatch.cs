/*
 * Routes a message to Send or Broadcast by a target known only at run time; the shorter overloads
 * unpack their call and end in the first.
 */
namespace ORVEN.Messaging;

public readonly partial struct Messenger
{
    /// <summary>Sends the argument (any value or none) to the target: this node, the whole tree, or another object.</summary>
    public Messenger Dispatch(MsgTarget inTarget, MsgType inType, object? inArgument)
    {
        MessengerImpl impl = Impl;
        // Tested before the target is read, so on a destroyed node even a bad target is ignored
        // without an exception.
        if (impl.m_Destroyed)
            return this;
        var type = (MsgType<object?>)inType;
        switch (inTarget.Target)
        {
            case MsgTarget.Mode.Self:
                return Send(this, type, inArgument);
            case MsgTarget.Mode.All:
                return Broadcast(type, inArgument);
            case MsgTarget.Mode.Other:
                // Only this mode reads the target's object; Self and All work without one.
                if (inTarget.Object == null)
                    throw new ArgumentNullException(null, "Null target for MsgTarget.Mode.Other!");
                return Send(inTarget.Object, type, inArgument);
            default:
                throw new InvalidOperationException("Unknown value for MsgTarget.Mode: " + inTarget.Target);
        }
    }

    public Messenger Dispatch(MsgTarget inTarget, MsgCall inCall) => Dispatch(inTarget, inCall.Type, inCall.Args);

    public Messenger Dispatch(MsgBoundCall inCall) => Dispatch(inCall.Target, inCall.Call.Type, inCall.Call.Args);
}
