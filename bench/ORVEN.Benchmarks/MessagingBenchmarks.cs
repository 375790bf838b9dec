using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Benchmarks;

/// <summary>
/// The bus against the plain way of doing the same job: an immediate typed send against a direct
/// delegate call, a broadcast to 100 listening nodes against 100 direct calls, and a pump of 1,000
/// queued messages against a list of 1,000 callbacks.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessagingBenchmarks
{
    private const int LISTENERS = 100;
    private const int QUEUED = 1000;

    private static readonly MsgType<int> s_Typed = MsgType.Declare<int>("MessagingBenchmarks::Typed").Immediate();
    private static readonly MsgType s_Wide = MsgType.Declare("MessagingBenchmarks::Wide").Immediate();
    private static readonly MsgType s_Queued = MsgType.Declare("MessagingBenchmarks::Queued");

    private Engine m_Engine = null!;
    private Messenger m_Node;
    private Messenger m_Root;
    private Action<int> m_Direct = null!;
    private Action[] m_DirectListeners = null!;
    private readonly List<Action> m_PlainQueue = new(QUEUED);
    private int m_Sum;

    private void OnTyped(int inValue) => m_Sum += inValue;

    private void OnAction() => m_Sum++;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = Engine.Boot(new EngineOptions { DebugBuild = false });
        Messenger.Initialize();
        m_Root = Messenger.Root;
        m_Node = Messenger.Require(new SceneObject("Typed"));
        m_Node.Register<int>(s_Typed, OnTyped);
        m_Node.Register(s_Queued, OnAction);
        m_Direct = OnTyped;

        m_DirectListeners = new Action[LISTENERS];
        for (int i = 0; i < LISTENERS; i++)
        {
            Messenger.Require(new SceneObject("Listener" + i)).Register(s_Wide, OnAction);
            m_DirectListeners[i] = OnAction;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true), BenchmarkCategory("Send")]
    public void DirectDelegateCall() => m_Direct(1);

    [Benchmark, BenchmarkCategory("Send")]
    public void ImmediateTypedSend() => m_Node.Send(s_Typed, 1);

    [Benchmark(Baseline = true), BenchmarkCategory("Broadcast")]
    public void HundredDirectCalls()
    {
        Action[] listeners = m_DirectListeners;
        for (int i = 0; i < listeners.Length; i++)
            listeners[i]();
    }

    [Benchmark, BenchmarkCategory("Broadcast")]
    public void BroadcastToHundredNodes() => m_Root.Broadcast(s_Wide);

    [Benchmark(Baseline = true), BenchmarkCategory("Pump")]
    public void ThousandCallbacksInAList()
    {
        Action callback = m_DirectListeners[0];
        for (int i = 0; i < QUEUED; i++)
            m_PlainQueue.Add(callback);
        for (int i = 0; i < m_PlainQueue.Count; i++)
            m_PlainQueue[i]();
        m_PlainQueue.Clear();
    }

    [Benchmark, BenchmarkCategory("Pump")]
    public void PumpThousandQueued()
    {
        for (int i = 0; i < QUEUED; i++)
            m_Node.Send(s_Queued);
        Manager.Get()!.Update();
    }
}
