namespace ORVEN.Messaging;

/// <summary>What a whole-message handler receives.</summary>
public readonly record struct Message
{
    /// <summary>The handle on which Send, Broadcast or Dispatch was called.</summary>
    public readonly Messenger Source;
    public readonly MsgType Type;
    /// <summary>The boxed argument; none for argument-less sends.</summary>
    public readonly object? Args;

    public Message(Messenger inSource, MsgType inType, object? inArgs)
    {
        Source = inSource;
        Type = inType;
        Args = inArgs;
    }
}
