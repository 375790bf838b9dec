using BenchmarkDotNet.Attributes;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the day timer: the update with a new value (the audio parameter, the broadcast,
/// the time-of-day tint over 48 sprites and 8 buildings, one more listener), against the same
/// work done directly: the same update, the parameter set, the tint and the listener called.
/// </summary>
[MemoryDiagnoser]
public class DayTimerBenchmarks
{
    private const float DURATION = 300f;
    private const float FRAME = 1f / 60f;

    private Engine m_Engine = null!;
    private DayCtrl m_Day = null!;
    private TimeOfDayCtrl m_Tint = null!;
    private IAudioParamSet m_Params = null!;
    private float m_Remaining = DURATION;
    private float m_Heard;

    private void OnTimeUpdate(DayCtrl.TimeUpdate inUpdate) => m_Heard += inUpdate.Remaining;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = AudioBenchBank.Boot(8);
        Messenger.Initialize();
        m_Params = AudioEngine.Params;
        new SceneObject("GameCtrl").Add<GameCtrl>();
        var day = new SceneObject("DayCtrl");
        day.Add<RoutineIdentity>();
        m_Day = day.Add<DayCtrl>();
        m_Day.Parameters.Duration = DURATION;
        m_Day.Parameters.SpawnDuration = DURATION - 20f;

        var buildings = new TimeOfDayCtrl.ToggleBuilding[8];
        for (int i = 0; i < buildings.Length; i++)
            buildings[i] = new TimeOfDayCtrl.ToggleBuilding { Day = Sprite("Day" + i), Night = Sprite("Night" + i) };
        m_Tint = OfficeTint.Add(new SceneObject("Office"), Sprites("Sky", 16), Sprites("Ground", 16), buildings, Sprites("Cutaway", 16));
        Messenger.Require(new SceneObject("Clock")).Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, OnTimeUpdate);
    }

    private static SpriteRenderer[] Sprites(string inName, int inCount)
    {
        var sprites = new SpriteRenderer[inCount];
        for (int i = 0; i < inCount; i++)
            sprites[i] = Sprite(inName + i);
        return sprites;
    }

    private static SpriteRenderer Sprite(string inName) => new SceneObject(inName).Add<SpriteRenderer>();

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    /// <summary>A new value every frame, as the timer's is; the day starts again when it runs out.</summary>
    private float NextRemaining()
    {
        m_Remaining -= FRAME;
        if (m_Remaining < 0f)
            m_Remaining = DURATION;
        return m_Remaining;
    }

    [Benchmark(Baseline = true)]
    public float SameWorkDirectly()
    {
        float remaining = NextRemaining();
        float spawn = DURATION - 20f;
        var update = new DayCtrl.TimeUpdate(remaining, DURATION, 1f - remaining / DURATION, 1f - (remaining + spawn - DURATION) / spawn);
        m_Params.SetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, 1f - update.Percent, 0f, Curve.Linear);
        m_Tint.OnTimeUpdate(update);
        OnTimeUpdate(update);
        return m_Heard;
    }

    [Benchmark]
    public float TimerUpdateThroughTheBus()
    {
        m_Day.OnTimeUpdate(NextRemaining(), DURATION);
        return m_Heard;
    }
}
