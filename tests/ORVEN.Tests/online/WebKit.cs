using System.Collections;
using ORVEN.Core;
using ORVEN.Online;
using Stage;
using Stage.Analytics;
using Stage.Routines;
using Stage.Testing;
using Stage.Util;

namespace ORVEN.Tests.Online;

/// <summary>
/// The online session on its own: a <see cref="WebCtrl"/> with its analytics controller and the
/// real connector (<see cref="MiradorKit"/>: the stand-in on 127.0.0.1, the test's key, the
/// account "player"). Operations run to their end within a bound in wall time.
/// </summary>
internal sealed class WebKit : IDisposable
{
    public readonly MiradorKit Mirador;
    public readonly MemoryAnalyticsSink Analytics = new();

    /// <param name="inOwnClock">The wall clock says <see cref="Now"/>, which the test moves; the service's time window follows it.</param>
    public WebKit(bool inWriteConfig = true, bool inFilePrefs = false, Action<MiradorConnector>? inSettings = null, bool inOwnClock = false)
    {
        Mirador = new MiradorKit(inWriteConfig, inFilePrefs);
        m_Settings = inSettings;
        if (inOwnClock)
        {
            WallClock.Source = () => Now;
            Service.Clock = static () => WallClock.UtcNow;
        }
        Create();
    }

    /// <summary>What the wall clock says, with <c>inOwnClock</c>.</summary>
    public DateTime Now = new(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    private readonly Action<MiradorConnector>? m_Settings;

    public WebCtrl Web { get; private set; } = null!;

    public LocalTrackingService Service => Mirador.Service;

    public MiradorConnector Connector => Mirador.Connector;

    public EngineSession Session => Mirador.Session;

    /// <summary>The methods the service received, in order.</summary>
    public List<string> Methods => Service.Calls.Select(c => c.Method).ToList();

    private void Create()
    {
        AnalyticsClient.Use(Analytics);
        var online = new SceneObject("WebCtrl");
        Web = online.Add<WebCtrl>();
        Web.m_Analytics = online.Add<AnalyticsCtrl>();
        Web.m_Mirador = Mirador.Create(m_Settings);
    }

    /// <summary>A restarted game on the same folders.</summary>
    public void Restart()
    {
        Mirador.Restart();
        Create();
    }

    /// <summary>Runs an operation's wait to its end.</summary>
    public void Run(IEnumerator inWait, string inWhat)
    {
        Routine routine = Routine.Start(inWait);
        NetWait.StepUntil(Session, () => !routine.IsRunning, 120, inWhat);
    }

    public Ref<WebCtrl.LoginStatus> LogIn(string inUser = MiradorKit.USER, string inPassword = MiradorKit.PASSWORD)
    {
        var status = new Ref<WebCtrl.LoginStatus>();
        Run(Web.AttemptLogin(status, inUser, inPassword), "the login of " + inUser);
        return status;
    }

    public bool NewGame(SaveState? inState = null)
    {
        var created = new Ref<bool>();
        Run(Web.NewData(inState ?? new SaveState(), created), "the new game");
        return created.Value;
    }

    /// <summary>Booted, logged in and confirmed, with a new game under way.</summary>
    public void Play()
    {
        Run(Web.Boot(), "the boot");
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, LogIn().Value);
        Run(Web.ConfirmUser(), "the confirmation");
        Assert.True(Web.UserConfirmed);
        Assert.True(NewGame());
    }

    public void Dispose() => Mirador.Dispose();
}
