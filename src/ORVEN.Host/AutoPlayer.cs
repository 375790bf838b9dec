using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;

namespace ORVEN.Host;

/// <summary>
/// The automatic player, one piece for the host and the end-to-end runs: it plays only through a
/// person's inputs (clicks through the event system, typed keys), each screen by its own player —
/// the login screen, the message box, the connection-failure screens, the notification cards, the
/// title and the wizard (and the credits from the title), the case analyzer once a working day,
/// the HUD's tools and the settings, the store, the newspaper, the tutorial, the roundup, the
/// certificate — and, when it has a capture folder, takes a picture of each screen as it first
/// shows; every piece waits while a picture does. The caller steps the engine and calls
/// <see cref="Frame"/> after each frame. The store's, the newspaper's, the tutorial's, the
/// roundup's and the certificate's players live in the scenes and act in their own after-frame
/// hooks.
/// </summary>
public sealed class AutoPlayer : IDisposable
{
    private readonly LoginPlayer m_Login;
    private readonly ToolsPlayer m_Tools;
    private readonly AnalyzerPlayer m_Analyzer;

    // The screens' players, in the order they are asked to look.
    private readonly Action[] m_Players;

    /// <summary>Prints what it reads and clicks on the writer; captures into the folder when one is given.</summary>
    public AutoPlayer(TextWriter inOut, string? inCaptureFolder = null)
    {
        var clicks = new ScreenClicks(inOut);
        m_Login = new LoginPlayer(clicks);
        m_Tools = new ToolsPlayer(clicks);
        m_Analyzer = new AnalyzerPlayer(clicks);
        m_Players = [new BoxPlayer(clicks).Frame, new FailurePlayer(clicks).Frame, m_Login.Frame, new CardPlayer(clicks).Frame, Title.Frame,
            m_Analyzer.Frame, m_Tools.Frame];
        if (inCaptureFolder is not null)
            Captures = new ScreenCaptures(inCaptureFolder);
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

    /// <summary>The pictures of the screens, when a folder was given.</summary>
    public ScreenCaptures? Captures { get; }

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
    private bool Holding => Captures is { Busy: true } || m_Tools.Busy || m_Analyzer.Busy;

    /// <summary>Adds the players that live in the scenes; call once the engine has booted, before the first frame.</summary>
    public void Start()
    {
        PlayerHold.Hold = () => Holding;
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
        if (Captures is { } captures)
        {
            captures.Frame();
            if (captures.Busy)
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
        Captures?.Dispose();
        PlayerHold.Hold = null;
    }
}
