namespace ORVEN.Messaging;

/// <summary>Describes a relay entry in <see cref="DelegateBlock.GetInvokeList"/>.</summary>
public delegate void MsgWrapperHandler(ref MessageWrapper inMessage);
