using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Benchmarks;

/// <summary>
/// The bus against the plain way of doing the same job: 1,000 immediate typed sends against 1,000
/// direct delegate calls, and a pump of 1,000 queued messages against a list of 1,000 callbacks.
/// Every figure is per operation (1,000 per invoke), so the baselines sit well above the timer's
/// resolution. The typed send runs twice: with one repeated value (which a reused box would hide)
/// and with a value that changes on every send. The handlers are never inlined, so both sides pay
/// for a real call and the baseline stays "one delegate call".
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessagingBenchmarks
{
    private const int SENDS = 1000;
    private const int QUEUED = 1000;

    private static readonly MsgType<int> s_Typed = MsgType.Declare<int>("MessagingBenchmarks::Typed").Immediate();
    private static readonly MsgType s_Queued = MsgType.Declare("MessagingBenchmarks::Queued");

    private Engine m_Engine = null!;
    private Messenger m_Node;
    private Action<int> m_Direct = null!;
    private Action m_Callback = null!;
    private readonly List<Action> m_PlainQueue = new(QUEUED);
    private int m_Sum;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OnTyped(int inValue) => m_Sum += inValue;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OnAction() => m_Sum++;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = Engine.Boot(new EngineOptions { DebugBuild = false });
        Messenger.Initialize();
        m_Node = Messenger.Require(new SceneObject("Typed"));
        m_Node.Register<int>(s_Typed, OnTyped);
        m_Node.Register(s_Queued, OnAction);
        m_Direct = OnTyped;
        m_Callback = OnAction;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true, OperationsPerInvoke = SENDS), BenchmarkCategory("Send")]
    public int DirectDelegateCall()
    {
        Action<int> direct = m_Direct;
        for (int i = 0; i < SENDS; i++)
            direct(i);
        return m_Sum;
    }

    [Benchmark(OperationsPerInvoke = SENDS), BenchmarkCategory("Send")]
    public int ImmediateTypedSend_SameValue()
    {
        Messenger node = m_Node;
        for (int i = 0; i < SENDS; i++)
            node.Send(s_Typed, 1);
        return m_Sum;
    }

    [Benchmark(OperationsPerInvoke = SENDS), BenchmarkCategory("Send")]
    public int ImmediateTypedSend_ChangingValue()
    {
        Messenger node = m_Node;
        for (int i = 0; i < SENDS; i++)
            node.Send(s_Typed, i);
        return m_Sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = QUEUED), BenchmarkCategory("Pump")]
    public void ThousandCallbacksInAList()
    {
        Action callback = m_Callback;
        for (int i = 0; i < QUEUED; i++)
            m_PlainQueue.Add(callback);
        for (int i = 0; i < m_PlainQueue.Count; i++)
            m_PlainQueue[i]();
        m_PlainQueue.Clear();
    }

    [Benchmark(OperationsPerInvoke = QUEUED), BenchmarkCategory("Pump")]
    public void PumpThousandQueued()
    {
        for (int i = 0; i < QUEUED; i++)
            m_Node.Send(s_Queued);
        Manager.Get()!.Update();
    }
}
