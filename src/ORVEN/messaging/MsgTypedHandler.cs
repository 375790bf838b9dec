namespace ORVEN.Messaging;

/// <summary>A handler that receives the message's argument converted to the type's payload type.</summary>
public delegate void MsgTypedHandler<in T>(T inArgument);
