namespace ORVEN.Messaging;

/// <summary>A component that lists the message types scene-bound calls may send to it.</summary>
public interface IUsesMsgTypes
{
    MsgType[] GetMsgTypes();
}
