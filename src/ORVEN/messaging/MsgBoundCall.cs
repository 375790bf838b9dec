namespace ORVEN.Messaging;

/// <summary>A scene-bound call together with where it goes.</summary>
public struct MsgBoundCall
{
    public MsgTarget Target;
    public MsgCall Call;

    public MsgBoundCall(MsgTarget inTarget, MsgCall inCall)
    {
        Target = inTarget;
        Call = inCall;
    }

    public static implicit operator bool(MsgBoundCall inCall) => inCall.Target && inCall.Call;
}
