namespace ORVEN.Messaging;

/// <summary>A whole-message handler: receives source, type and argument.</summary>
public delegate void MsgHandler(Message inMessage);
