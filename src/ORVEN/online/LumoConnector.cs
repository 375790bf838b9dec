using Stage;

namespace ORVEN.Online;

/// <summary>
/// The bridge to an education portal's host page, for an edition that runs inside the portal. This
/// edition runs outside it: the bridge is never initialised, enabled or logged in, so every
/// portal path of the online session stays inert. Requests to the page are refused as the bridge
/// refuses them while it is not enabled, and nothing is ever sent.
///
/// The page reaches the bridge by calling public methods of its object by name. Since the bridge
/// sends no request, no answer of the page is expected: each is ignored with a warning, so a page
/// cannot log a user in or fill the bridge's save by itself. The page's screenshot request is
/// refused too: this edition shows the page nothing of the screen.
///
/// Hooks: at creation it registers as <see cref="instance"/>.
/// </summary>
public sealed class LumoConnector : SceneComponent
{
    public delegate void Callback();

    /// <summary>The save text that stands for no save at all.</summary>
    public const string EMPTY_SAVE_STRING = "{ \"empty\":\"true\" }";

    private const string LOG_PREFIX = "[LumoConnector] ";

    [ResetOnShutdown]
    private static LumoConnector? s_Instance;

    /// <summary>The game's id at the portal (editor data).</summary>
    internal string m_GameID = "42";

    /// <summary>The bridge of the start-up scene, or null.</summary>
    public static LumoConnector? instance => s_Instance != null ? s_Instance : null;

    public bool isInitialized { get; }

    public bool isEnabled { get; }

    public bool isLoggedIn { get; private set; }

    public string uid { get; private set; } = string.Empty;

    public string? loadedSaveData { get; }

    public bool hasSave => !string.IsNullOrEmpty(loadedSaveData) && loadedSaveData != EMPTY_SAVE_STRING;

    public string GameID => m_GameID;

    protected override void OnCreate() => s_Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }

    // ---- calls to the page ----

    /// <summary>Would ask the page whether the portal is enabled; outside the portal it fails at once.</summary>
    public void Init(Callback? inOnSuccess, Callback? inOnFailure)
    {
        Log.Warning(LOG_PREFIX + "This edition runs outside the portal; the bridge is not initialised.", this);
        inOnFailure?.Invoke();
    }

    public void Login(Callback? inOnSuccess, Callback? inOnFailure) => SendRequest(inOnFailure);

    public void GetSaves(Callback? inOnSuccess, Callback? inOnFailure) => SendUserRequest(inOnFailure);

    public void Save(string inSaveText, Callback? inOnSuccess, Callback? inOnFailure) => SendUserRequest(inOnFailure);

    public void NewGame(string? inSaveText, Callback? inOnSuccess, Callback? inOnFailure) => SendUserRequest(inOnFailure);

    /// <summary>Would switch on the portal's note feature; only for an enabled portal with its user, so never here.</summary>
    public void EnableGlintnote() { }

    /// <summary>Forgets the portal's user; nothing is sent.</summary>
    public void Logout()
    {
        isLoggedIn = false;
        uid = string.Empty;
    }

    private void SendUserRequest(Callback? inOnFailure)
    {
        if (!isLoggedIn)
        {
            Log.Error("Must be logged in!", this);
            inOnFailure?.Invoke();
            return;
        }
        SendRequest(inOnFailure);
    }

    // The bridge is never enabled, so every request is refused before anything reaches the page.
    private void SendRequest(Callback? inOnFailure)
    {
        Log.Error(LOG_PREFIX + "Not connected or enabled!", this);
        inOnFailure?.Invoke();
    }

    // ---- called by the page, by name ----

    public void Init_Success(string inEnabled) => IgnoreAnswer(nameof(Init_Success));

    public void Login_Success(string inUserID) => IgnoreAnswer(nameof(Login_Success));

    public void Login_Failure() => IgnoreAnswer(nameof(Login_Failure));

    public void GetSaves_Success(string inSaveText) => IgnoreAnswer(nameof(GetSaves_Success));

    public void GetSaves_Failure() => IgnoreAnswer(nameof(GetSaves_Failure));

    public void Save_Success() => IgnoreAnswer(nameof(Save_Success));

    public void Save_Failure() => IgnoreAnswer(nameof(Save_Failure));

    public void NewGame_Success() => IgnoreAnswer(nameof(NewGame_Success));

    public void NewGame_Failure() => IgnoreAnswer(nameof(NewGame_Failure));

    /// <summary>The page asks for a screenshot: refused, nothing of the screen leaves the game.</summary>
    public void CaptureImage() =>
        Log.Warning(LOG_PREFIX + "The page asked for a screenshot; this edition sends none.", this);

    // An answer counts only for a request the bridge sent, and it sends none: what the page says
    // on its own (a user id, a save text) is not taken.
    private void IgnoreAnswer(string inAnswer) =>
        Log.Warning(LOG_PREFIX + "The page sent " + inAnswer + " without a request; it is ignored.", this);
}
