namespace ORVEN.Messaging;

/// <summary>The typed handler chain of one block, converting the argument to T once per message.</summary>
public sealed class TypedMsgDelegate<T> : IMsgDelegate
{
    private MsgTypedHandler<T>? m_Action;

    public void Register(MsgTypedHandler<T> inAction)
    {
        m_Action += inAction;
        DelegateBlock.TreeChanged();
    }

    public void Unregister(MsgTypedHandler<T> inAction)
    {
        m_Action -= inAction;
        DelegateBlock.TreeChanged();
    }

    public void Invoke(ref MessageWrapper inMessage)
    {
        MsgTypedHandler<T>? action = m_Action;
        if (action == null)
            return;
        // A typed send of this very T hands its value over unboxed.
        if (inMessage.m_Cell is ArgCell<T> cell)
        {
            action(cell.Value);
            return;
        }

        // Unboxing: a missing value-type argument is a null-reference error, a wrong type a cast error;
        // a missing reference argument passes as none.
        inMessage.EnsureArgs();
        T argument = (T)inMessage.Message.Args!;
        action(argument);
    }

    /// <summary>Calls the chain with a value that needs no conversion.</summary>
    internal void Invoke(T inArgument)
    {
        MsgTypedHandler<T>? action = m_Action;
        if (action != null)
            action(inArgument);
    }

    public int Count => m_Action == null ? 0 : m_Action.GetInvocationList().Length;

    public bool IsEmpty() => m_Action == null;

    public void GetInvokeList(List<Delegate> outDelegates)
    {
        if (m_Action != null)
            outDelegates.AddRange(m_Action.GetInvocationList());
    }

    public void Dispose()
    {
        m_Action = null;
        DelegateBlock.TreeChanged();
    }
}
