/*
 * Checks which events AnalyticsCtrl emits, and when, by routing AnalyticsClient into a
 * MemoryAnalyticsSink and reading back the recorded names, frames and parameters. xUnit creates
 * the class anew for each test case, so sessions and sinks are not shared between cases. The field
 * initialisers start the session first; the constructor then installs the sink before it adds the
 * component.
 */
using ORVEN.Core;
using ORVEN.Online;
using Stage;
using Stage.Analytics;
using Stage.Testing;

namespace ORVEN.Tests.Online;

[Collection("Engine")]
public sealed class AnalyticsCtrlTests : IDisposable
{
    private readonly EngineSession m_Session = new(dt: 0.25f);
    private readonly MemoryAnalyticsSink m_Sink = new();
    private readonly AnalyticsCtrl m_Analytics;

    public AnalyticsCtrlTests()
    {
        AnalyticsClient.Use(m_Sink);
        m_Analytics = new SceneObject("Analytics").Add<AnalyticsCtrl>();
    }

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void KeepAlive_GoesOutAtOnce_ThenEveryThirtySeconds_AndARestartSendsAtOnce()
    {
        m_Analytics.Initialize();
        Assert.Equal([m_Session.Frame], m_Sink.Events.Select(e => e.Frame));

        m_Session.StepSeconds(61f);
        Assert.Equal(3, m_Sink.Count("keep_alive"));
        int[] frames = m_Sink.Events.Select(e => e.Frame).ToArray();
        // At 0.25 s a frame, 30 s is 120 frames. The 61 s cover sends at 0, 30 and 60 s, which
        // makes three events with two gaps of 120.
        Assert.Equal([120, 120], frames.Zip(frames.Skip(1), (a, b) => b - a));

        m_Analytics.Initialize();
        Assert.Equal(4, m_Sink.Count("keep_alive"));
        // The restart came at 61 s, so these 29 s end at 90 s, when the first timer would have
        // been due again. A count still at 4 shows that the restart replaced it.
        m_Session.StepSeconds(29f);
        Assert.Equal(4, m_Sink.Count("keep_alive"));
    }

    [Theory]
    [InlineData(GameMode.ORVEN, "set_gamemode_Full")]
    [InlineData(GameMode.BoR, "set_gamemode_VuraVeZazozo")]
    [InlineData(GameMode.Both, null)]
    [InlineData(GameMode.Invalid, null)]
    public void GameMode_HasAnEventOnlyForThePlayableModes(GameMode inMode, string? inEvent)
    {
        m_Analytics.SetGameMode(inMode);
        Assert.Equal(inEvent is null ? [] : [inEvent], m_Sink.Names);
    }

    [Fact]
    public void Language_AndHelpReference_AreBareNames()
    {
        m_Analytics.SetLanguage("es");
        m_Analytics.OpenedHelpReference();

        Assert.Equal(["set_language_es", "opened_helpreference"], m_Sink.Names);
        Assert.All(m_Sink.Events, e => Assert.Empty(e.Parameters));
    }
}
