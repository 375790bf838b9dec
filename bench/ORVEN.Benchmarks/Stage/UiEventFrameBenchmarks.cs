using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Benchmarks.Stage;

/// <summary>
/// One frame with the interface's event system over a canvas of 200 graphics (the mouse moving
/// between two of them, so every frame raycasts, leaves one and enters the other), against the
/// same frame with no interface at all.
/// </summary>
[MemoryDiagnoser]
public class UiEventFrameBenchmarks
{
    private const int COUNT = 200;
    private static readonly Vector2 s_A = new(15, 15);
    private static readonly Vector2 s_B = new(105, 55);

    private Engine m_Engine = null!;
    private bool m_Flip;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        m_Engine = Engine.Boot();
        Warm();
    }

    [GlobalSetup(Target = nameof(EventSystemFrame))]
    public void SetupInterface()
    {
        m_Engine = Engine.Boot();
        var events = new SceneObject("EventSystem");
        events.Add<EventSystem>();
        events.Add<StandaloneInputModule>();
        var canvasObject = new SceneObject("Canvas", null, true);
        canvasObject.Add<Canvas>();
        canvasObject.Add<GraphicRaycaster>();
        for (int i = 0; i < COUNT; i++)
        {
            var o = new SceneObject("G" + i, canvasObject, true);
            RectTransform rt = o.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(i % 20 * 30, i / 20 * 30);
            rt.SizeDelta = new Vector2(30, 30);
            o.Add<Image>();
            if (i % 4 == 0)
                o.Add<Button>();
        }
        Warm();
    }

    private void Warm()
    {
        for (int i = 0; i < 10; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    private void Frame()
    {
        m_Flip = !m_Flip;
        Mouse.Move(m_Flip ? s_A : s_B);
        m_Engine.Loop.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Frame();

    [Benchmark]
    public void EventSystemFrame() => Frame();
}
