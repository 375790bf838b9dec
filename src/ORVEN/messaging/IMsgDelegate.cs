namespace ORVEN.Messaging;

/// <summary>What a node's handler block and a typed holder offer.</summary>
public interface IMsgDelegate : IDisposable
{
    void Invoke(ref MessageWrapper inMessage);
    int Count { get; }
    bool IsEmpty();
    void GetInvokeList(List<Delegate> outDelegates);
}
