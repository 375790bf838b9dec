namespace ORVEN.Messaging;

/// <summary>An argument-less handler.</summary>
public delegate void MsgActionHandler();
