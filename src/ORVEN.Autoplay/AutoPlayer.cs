using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player, one piece for the host and the end-to-end runs: it plays only through a
/// person's inputs (clicks through the event system, typed keys), each screen by its own player —
/// the login screen, the message box, the connection-failure screens, the notification cards, the
/// title and the wizard (and the credits from the title), the case analyzer once a working day,
/// the HUD's tools and the settings, the store, the newspaper, the tutorial, the roundup, the
/// certificate — and the office's scripted player; when it is given a watcher (the host's screen
/// captures), every piece waits while the watcher is busy. The caller steps the engine and calls
/// <see cref="Frame"/> after each frame. The store's, the newspaper's, the tutorial's, the
/// roundup's, the certificate's and the story's players are kept across scenes and act in their own
/// after-frame hooks; the scripted player is an object of the game scene.
/// </summary>
public sealed class AutoPlayer : IDisposable
{
    private readonly LoginPlayer m_Login;
    private readonly ToolsPlayer m_Tools;
    private readonly AnalyzerPlayer m_Analyzer;

    // The screens' players, in the order they are asked to look.
    private readonly Action[] m_Players;

    /// <summary>Prints what it reads and clicks on the writer; waits on the watcher when one is given.</summary>
    public AutoPlayer(TextWriter inOut, IScreenWatcher? inWatcher = null)
    {
        var clicks = new ScreenClicks(inOut);
        m_Login = new LoginPlayer(clicks);
        m_Tools = new ToolsPlayer(clicks);
        m_Analyzer = new AnalyzerPlayer(clicks);
        m_Players = [new BoxPlayer(clicks).Frame, new FailurePlayer(clicks).Frame, m_Login.Frame, new CardPlayer(clicks).Frame, Title.Frame,
            m_Analyzer.Frame, m_Tools.Frame];
        Watcher = inWatcher;
    }

    /// <summary>The player at the title and in the wizard; the caller says what it chooses there.</summary>
    public TitlePlayer Title { get; } = new();

    /// <summary>The player at the store, once <see cref="Start"/> has added it.</summary>
    public StorePlayer? Store { get; private set; }

    /// <summary>The player at the newspaper, once <see cref="Start"/> has added it.</summary>
    public NewsPlayer? News { get; private set; }

    /// <summary>The player who answers the tutorial's prompt and speeches, once <see cref="Start"/> has added it.</summary>
    public TutorialPlayer? Tutorial { get; private set; }

    /// <summary>The player at the certificate, once <see cref="Start"/> has added it.</summary>
    public CertificatePlayer? Certificate { get; private set; }

    /// <summary>The player who reads the night's level-ups and goes on, once <see cref="Start"/> has added it.</summary>
    public RoundupPlayer? Roundup { get; private set; }

    /// <summary>The player of the grand opening and of the ending's panel, once <see cref="Start"/> has added it.</summary>
    public StoryPlayer? Story { get; private set; }

    /// <summary>Told, in words, what the scene players did (an advertisement bought, a paper read, ...); set after <see cref="Start"/>.</summary>
    public Action<string>? Report
    {
        set
        {
            Store!.Report = value;
            News!.Report = value;
            Tutorial!.Report = value;
            Roundup!.Report = value;
            Certificate!.Report = value;
            Story!.Report = value;
        }
    }

    /// <summary>How long a watched game's ending and certificate each stay before the player goes on.</summary>
    public const float WATCHED_HOLD_SECONDS = 20f;

    /// <summary>
    /// Whether people watch the game (a class in front of the board): the ending's results and the
    /// certificate then stay <see cref="WATCHED_HOLD_SECONDS"/> each, long enough to read, before
    /// the player goes on and plays again. Set after <see cref="Start"/>.
    /// </summary>
    public bool Watched
    {
        get => Story!.HoldSeconds > 0f;
        set => Story!.HoldSeconds = Certificate!.HoldSeconds = value ? WATCHED_HOLD_SECONDS : 0f;
    }

    /// <summary>What watches the screens beside the player, when one was given.</summary>
    public IScreenWatcher? Watcher { get; }

    /// <summary>The account typed at the login screen; null plays without one.</summary>
    public (string User, string Password)? Account
    {
        get => m_Login.Account;
        set => m_Login.Account = value;
    }

    /// <summary>
    /// Whether every piece of the player waits: a picture of a screen waits to be taken, a screen
    /// the player opened for a look is open (the office's player would click through it), or the
    /// case analyzer is asked before the client is answered.
    /// </summary>
    private bool Holding => Watcher is { Busy: true } || m_Tools.Busy || m_Analyzer.Busy;

    /// <summary>
    /// Adds the players kept across scenes and attaches the scripted player to the game scene;
    /// call once the content is registered, before the game scene loads.
    /// </summary>
    public void Start()
    {
        PlayerHold.Hold = () => Holding;
        ScriptedPlayer.AttachTo(Engine.Current);
        Store = StorePlayer.Add();
        News = NewsPlayer.Add();
        Tutorial = TutorialPlayer.Add();
        Certificate = CertificatePlayer.Add();
        Roundup = RoundupPlayer.Add();
        Story = StoryPlayer.Add();
    }

    /// <summary>
    /// Looks at the screens after a frame and perhaps acts: at most one action, since a player whose
    /// click or keys a coming frame has still to read ends the turn, and the others look again then.
    /// </summary>
    public void Frame()
    {
        // A screen waiting for its picture is not acted on yet.
        if (Watcher is { } watcher)
        {
            watcher.Frame();
            if (watcher.Busy)
                return;
        }
        foreach (Action player in m_Players)
        {
            if (InputPending())
                return;
            player();
        }
    }

    private static bool InputPending()
    {
        Engine engine = Engine.Current;
        return engine.System<PointerInputSystem>().PendingFrames > 0 || engine.System<KeyboardSystem>().HasPending;
    }

    public void Dispose()
    {
        PlayerHold.Hold = null;
    }
}
