using BenchmarkDotNet.Attributes;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the working day with the office's HUD shown, the day clock following the timer's
/// update and three notification cards ticking, against the same scene idle: the HUD hidden, the
/// clock shut, no card and no timer update.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    private EngineSession m_Session = null!;
    private float m_Elapsed;
    private bool m_Day;

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Setup(false);

    [GlobalSetup(Target = nameof(DayFrame))]
    public void SetupDay() => Setup(true);

    private void Setup(bool inbDay)
    {
        m_Session = new EngineSession();
        Messenger.Initialize();
        AudioEngine.Initialize(GameAssets.AudioSettings());
        m_Session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the master bank");
        new SceneObject("GameCtrl").Add<GameCtrl>();
        HudView hud = OfficeHud.BuildHud(new SceneObject("HudView", null, inRectTransform: true));
        NotificationView cards = OfficeHud.BuildNotifications(new SceneObject("NotificationView", null, inRectTransform: true));
        // The cards outlive the run.
        cards.m_VisibleDuration = float.MaxValue;
        m_Session.Step(2);
        m_Day = inbDay;
        if (inbDay)
        {
            hud.Show(false);
            Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeStart);
            for (int i = 0; i < 3; i++)
                NotificationView.Show(new NotificationData { Preview = "#1993611666" });
        }
        for (int i = 0; i < 30; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Session.Dispose();

    private void Frame()
    {
        if (m_Day)
        {
            m_Elapsed = (m_Elapsed + 0.0001f) % 1f;
            Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(100f, 200f, m_Elapsed, 0.5f));
        }
        m_Session.Step();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => Frame();

    [Benchmark]
    public void DayFrame() => Frame();
}
