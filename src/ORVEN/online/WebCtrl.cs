using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using ORVEN.Debug;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// The online session, between the game and the account and play-tracking service: it boots the
/// connection, keeps the login state and the identity that keys the player's local data, logs
/// users in and out, confirms a user by registering the statistics, stages statistics and runs the
/// play session's keep-alive. The remote copy of the save is the other half of this class. While
/// nobody is logged in every operation succeeds at once without asking the service, and the game
/// plays as "anon".
///
/// Each routine operation runs on this object in one of four slots (boot, user, save, reconnect);
/// starting one stops the one its slot held, whose caller finds its cells as they were. A routine
/// waits for each connector call in a <see cref="CallbackSlot"/>, for no longer than the call's
/// transfer may take; an answer that comes later reaches nothing.
/// </summary>
public sealed partial class WebCtrl : SingletonComponent<WebCtrl>
{
    public enum LoginStatus
    {
        NotLoggedIn = 0,
        LoggedIn = 1,
        Unverified = 2,
    }

    /// <summary>The identity of a player who is not logged in.</summary>
    public const string ANONYMOUS_USER_ID = "anon";

    public const string ANONYMOUS_DISPLAY_NAME = "Anonymous User";

    public const string SERVICE_USER_PREFIX = "Mirador_";
    public const string PORTAL_USER_PREFIX = "lumo_";
    public const string PORTAL_DISPLAY_NAME = "lumoUser";

    private const string LOG_PREFIX = "[WebCtrl] ";

    // Beyond the transfers' own time-out: a call still unanswered then will not be answered.
    private static readonly TimeSpan ANSWER_MARGIN = TimeSpan.FromSeconds(5);

    // Scene data.
    internal MiradorConnector? m_Mirador;
    internal LumoConnector? m_Lumo;
    internal AnalyticsCtrl? m_Analytics;

    private LoginStatus m_LoginStatus;
    private string m_UserID = ANONYMOUS_USER_ID;
    private string m_UserDisplayName = ANONYMOUS_DISPLAY_NAME;
    private Routine m_BootRoutine;
    private Routine m_UserRoutine;
    private Routine m_SaveRoutine;
    private Routine m_ReconnectRoutine;
    private bool m_Heartbeating;

    // Every statistic staged for the session's user, by name: the connector drops what is staged
    // while it is disconnected, so a restored connection stages them again.
    private readonly OrderedDictionary<string, JsonNode> m_StagedStats = new(StringComparer.Ordinal);

    // The service no longer knows the session of the user who was logged in: the rest of the game
    // stays on this device, and the player has been told.
    private bool m_SessionLost;

    // The game whose play session was started but whose first save has not reached the service:
    // a retry of its new-game upload sends only the save, into that play session.
    private Guid? m_StartedGame;

    // The message box about a lost session.
    private const string SESSION_LOST_TITLE = "$(UI/Online/SessionLost/Title)";
    private const string SESSION_LOST_TEXT = "$(UI/Online/SessionLost/Text)";
    private const string SESSION_LOST_BUTTON = "$(UI/Common/Continue)";

    public LoginStatus UserStatus => m_LoginStatus;

    /// <summary>The id that keys the player's local save and settings: "anon" when nobody is logged in.</summary>
    public string UserID => m_UserID;

    public string UserDisplayName => m_UserDisplayName;

    /// <summary>When set, the start-up logs in without its login panel. The boot clears it.</summary>
    public bool SkipLoginPage { get; set; }

    /// <summary>Whether the service was reached: at boot, and by the connect of a login attempt.</summary>
    public bool Connected { get; private set; }

    /// <summary>The user's statistics are registered with the service; cleared by <see cref="LogOut"/>.</summary>
    public bool UserConfirmed { get; private set; }

    /// <summary>
    /// The service forgot the session of the user who was logged in (the player was told): until a
    /// new login, the game's progress stays on this device and nothing goes to the service.
    /// </summary>
    public bool SessionLost => m_SessionLost;

    /// <summary>
    /// The boot found a stored account but could not reach the service; the stored session is kept
    /// for the next start. Cleared by a login.
    /// </summary>
    public bool StoredAccountUnreachable { get; private set; }

    /// <summary>Whether the play session's keep-alive is meant to run.</summary>
    public bool IsHeartbeating => m_Heartbeating;

    public AnalyticsCtrl Analytics => m_Analytics!;

    /// <summary>The service has a user logged in.</summary>
    private bool HasServiceUser => m_Mirador != null && m_Mirador.isLoggedIn;

    /// <summary>
    /// The session's user is logged in and the service still has them. The session's own status
    /// comes first: a user the connector holds while the session counts nobody logged in (a login
    /// answered after its wait gave up) is not served.
    /// </summary>
    private bool HasSessionUser => m_LoginStatus == LoginStatus.LoggedIn && HasServiceUser;

    private bool HasPortalUser => m_Lumo != null && m_Lumo.isLoggedIn;

    // ---- session ----

    /// <summary>Loads the configuration, connects, takes over the stored session's user and starts the analytics keep-alive. A wait.</summary>
    public IEnumerator Boot() => Run(ref m_BootRoutine, BootRoutine());

    /// <summary>
    /// Logs a user in, connecting first when needed. The cell tells the outcome: LoggedIn,
    /// Unverified for an account that is not verified, NotLoggedIn otherwise (then
    /// <see cref="Connected"/> tells whether the service was reached). A wait.
    /// </summary>
    public IEnumerator AttemptLogin(Ref<LoginStatus> ioStatus, string inUserName, string inPassword) =>
        Run(ref m_UserRoutine, AttemptLoginRoutine(ioStatus, inUserName, inPassword));

    /// <summary>Registers the logged-in user's statistics; with nobody logged in the user counts as confirmed. A wait.</summary>
    public IEnumerator ConfirmUser() => Run(ref m_UserRoutine, ConfirmUserRoutine());

    /// <summary>
    /// Logs out of the service and the portal: the player is "anon" again, not confirmed, and
    /// nothing of the user's play stays behind (play session, saved game, keep-alive, statistics).
    /// </summary>
    public void LogOut()
    {
        // Kept, these would let the next user's first upload land in this user's play session.
        CancelHeartbeat();
        if (m_Mirador != null)
        {
            m_Mirador.Logout();
            m_Mirador.ForgetPlay();
        }
        if (m_Lumo != null)
            m_Lumo.Logout();
        UserConfirmed = false;
        m_LoginStatus = LoginStatus.NotLoggedIn;
        m_StagedStats.Clear();
        m_SessionLost = false;
        m_StartedGame = null;
        GetUserData();
    }

    /// <summary>
    /// Starts the play session's keep-alive, for a logged-in service user only. A user the
    /// connector has lost for now (an empty reply logs it out) still wants it: it is recorded, the
    /// user is restored at once, and the keep-alive starts with that.
    /// </summary>
    public void StartHeartbeat()
    {
        if (m_LoginStatus != LoginStatus.LoggedIn)
            return;
        m_Heartbeating = true;
        if (HasSessionUser && !m_SessionLost)
            m_Mirador!.StartHeartbeat();
        else if (MayRestoreUser && !HasServiceUser && !m_ReconnectRoutine.IsRunning)
            this.ReplaceRoutine(ref m_ReconnectRoutine, RestoreUserRoutine());
    }

    public void CancelHeartbeat()
    {
        if (m_Mirador != null)
            m_Mirador.StopHeartbeat();
        m_Heartbeating = false;
    }

    /// <summary>Reconnects a logged-in user's dropped connection with one keep-alive. A wait; the cell tells the success.</summary>
    public IEnumerator AttemptReconnect(Ref<bool> ioSuccess) => Run(ref m_ReconnectRoutine, AttemptReconnectRoutine(ioSuccess));

    [Command("mirador-login", "Logs in to Mirador")]
    public static void DebugLoginMirador(string inUserName, string inPassword)
    {
        WebCtrl? web = Instance;
        if (web != null)
            web.AttemptLogin(new Ref<LoginStatus>(), inUserName, inPassword);
    }

    // ---- statistics ----

    /// <summary>Stages a statistic for the next commit; only for a confirmed, logged-in user.</summary>
    public void SetStat(string inName, string inValue) => StageStat(inName, JsonValue.Create(inValue));

    public void SetStat(string inName, int inValue) => StageStat(inName, JsonValue.Create(inValue));

    public void SetStat(string inName, string[] inValues)
    {
        var values = new JsonArray();
        foreach (string value in inValues)
            values.Add(value);
        StageStat(inName, values);
    }

    /// <summary>Sends the staged statistics without waiting for the answer; only for a confirmed, logged-in user.</summary>
    public void CommitStats()
    {
        if (UserConfirmed && HasSessionUser)
            m_Mirador!.CommitStats(null, null);
    }

    private void StageStat(string inName, JsonNode inValue)
    {
        if (!UserConfirmed || m_LoginStatus != LoginStatus.LoggedIn)
            return;
        m_StagedStats[inName] = inValue;
        if (HasSessionUser && !m_SessionLost)
            m_Mirador!.SetStat(inName, inValue);
    }

    // After a reconnect: what the connector dropped while disconnected goes with the next commit.
    private void RestageStats()
    {
        foreach (KeyValuePair<string, JsonNode> stat in m_StagedStats)
            m_Mirador!.SetStat(stat.Key, stat.Value);
    }

    // ---- routines ----

    private IEnumerator Run(ref Routine ioSlot, IEnumerator inSteps)
    {
        this.ReplaceRoutine(ref ioSlot, inSteps);
        return ioSlot.Wait();
    }

    private IEnumerator BootRoutine()
    {
        if (m_Mirador != null)
        {
            using var slot = new CallbackSlot();
            // Without a configuration the connect fails on its own: the result is not needed here.
            yield return Call(slot, "LoadConfig", m_Mirador.LoadConfig);
            bool stored = m_Mirador.hasStoredSession;
            yield return Call(slot, "Connect", m_Mirador.Connect);
            StoredAccountUnreachable = stored && !slot.Success;
        }
        // A connect that restored a user: the stored session was still valid.
        m_LoginStatus = HasServiceUser || HasPortalUser ? LoginStatus.LoggedIn : LoginStatus.NotLoggedIn;
        GetUserData();
        SkipLoginPage = false;
        Connected = m_Mirador != null && m_Mirador.isConnected;
        Analytics.Initialize();
    }

    private IEnumerator AttemptLoginRoutine(Ref<LoginStatus> ioStatus, string inUserName, string inPassword)
    {
        if (m_Mirador == null)
        {
            ioStatus.Value = LoginStatus.NotLoggedIn;
            Connected = false;
            yield break;
        }
        using var slot = new CallbackSlot();
        MiradorConnector mirador = m_Mirador!;
        if (!mirador.isConnected)
        {
            yield return Call(slot, "Connect", mirador.Connect);
            // Reached now, the service is there: a refusal that follows is about the credentials.
            Connected = slot.Success;
            if (!slot.Success)
            {
                ioStatus.Value = LoginStatus.NotLoggedIn;
                yield break;
            }
        }
        yield return Call(slot, "Login", (s, f) => mirador.Login(inUserName, inPassword, s, f));
        // A login that got no usable answer (none, a server error, an unreadable reply) is a lost
        // connection, not a refusal: the login screen must not blame the credentials for it.
        Connected = slot.MiradorResult != MiradorConnector.CallResult.Error_Disconnected;
        if (slot.Success)
        {
            ioStatus.Value = m_LoginStatus = LoginStatus.LoggedIn;
            m_SessionLost = false;
            StoredAccountUnreachable = false;
        }
        else
        {
            m_LoginStatus = LoginStatus.NotLoggedIn;
            ioStatus.Value = slot.MiradorResult == MiradorConnector.CallResult.Error_UnverifiedUser
                ? LoginStatus.Unverified
                : LoginStatus.NotLoggedIn;
        }
        GetUserData();
    }

    private IEnumerator ConfirmUserRoutine()
    {
        if (m_Lumo != null && m_Lumo.isEnabled && m_Lumo.isLoggedIn)
            m_Lumo.EnableGlintnote();
        if (!HasSessionUser)
        {
            // Nobody logged in counts as confirmed; a user the connector lost cannot be.
            UserConfirmed = m_LoginStatus != LoginStatus.LoggedIn;
            yield break;
        }
        using var slot = new CallbackSlot();
        yield return Call(slot, "RegisterStats", m_Mirador!.RegisterStats);
        UserConfirmed = slot.Success;
    }

    private IEnumerator AttemptReconnectRoutine(Ref<bool> ioSuccess)
    {
        using var slot = new CallbackSlot();
        var served = new Ref<bool>();
        yield return Serve(slot, ioSuccess, served);
        if (!served.Value)
            yield break;
        yield return Reconnect(slot, ioSuccess);
    }

    private IEnumerator RestoreUserRoutine()
    {
        using var slot = new CallbackSlot();
        yield return RestoreUser(slot);
    }

    /// <summary>
    /// Whether the operation goes to the service (<paramref name="ioServed"/>). Nobody logged in
    /// (by the session's status): it does not, and succeeds. A user the session counts as logged in
    /// but the connector has lost (an empty reply logs it out) is restored first, by connecting
    /// again on the stored session; when that fails, or the service no longer knows the session,
    /// the operation does not go either, and fails: nothing reached the service.
    /// </summary>
    private IEnumerator Serve(CallbackSlot ioSlot, Ref<bool> ioSuccess, Ref<bool> ioServed)
    {
        ioServed.Value = false;
        if (m_LoginStatus != LoginStatus.LoggedIn)
        {
            ioSuccess.Value = true;
            yield break;
        }
        if (MayRestoreUser && (!HasServiceUser || m_Mirador!.sessionRefused))
            yield return RestoreUser(ioSlot);
        if (!HasSessionUser || m_SessionLost)
        {
            ioSuccess.Value = false;
            yield break;
        }
        ioServed.Value = true;
    }

    // The session's user was a service user, and the service has not been found to forget them.
    private bool MayRestoreUser =>
        m_LoginStatus == LoginStatus.LoggedIn && !m_SessionLost && m_Mirador != null
        && m_UserID.StartsWith(SERVICE_USER_PREFIX, StringComparison.Ordinal);

    /// <summary>
    /// Connects again so that the service names the stored session's user. After a call refused
    /// as unauthorized this is also what tells a forgotten session from a refused signing: the
    /// connect is not signed, so an answer naming the user says the session stands. The connect
    /// waits for the connector to have no call in flight (its answer would race the connect's), and a
    /// connector that still counts as connected is disconnected first: a connect while connected
    /// only answers at once. A service that cannot be reached leaves the user lost, for the next
    /// operation to try again; one that answers without the user has forgotten the session.
    /// </summary>
    private IEnumerator RestoreUser(CallbackSlot ioSlot)
    {
        MiradorConnector mirador = m_Mirador!;
        Log.Info(LOG_PREFIX + (mirador.isLoggedIn
            ? "A call on the session was refused; connecting again to see whether the service still knows it."
            : "The service's user was lost; connecting again to restore the session."), this);
        DateTime deadline = WallClock.UtcNow + mirador.AnswerLimit + ANSWER_MARGIN;
        while (mirador.isBusy && WallClock.UtcNow < deadline)
            yield return null;
        if (mirador.isConnected)
            mirador.Disconnect();
        else
            mirador.StopHeartbeat();
        yield return Call(ioSlot, "Connect", mirador.Connect);
        // A log-out while the connect was on its way (or another restore that found the session
        // gone) has settled it already.
        if (!ioSlot.Success || !MayRestoreUser)
            yield break;
        if (!mirador.isLoggedIn || SERVICE_USER_PREFIX + mirador.uid.ToString(CultureInfo.InvariantCulture) != m_UserID)
        {
            LoseSession();
            yield break;
        }
        Log.Info(LOG_PREFIX + "The session was restored.", this);
        if (m_Heartbeating)
            StartHeartbeat();
        RestageStats();
    }

    // Said once: from here on the game plays on this device only, and the local copy, newer than
    // the service's, goes up when the player logs in again.
    private void LoseSession()
    {
        if (m_SessionLost)
            return;
        m_SessionLost = true;
        m_Mirador!.StopHeartbeat();
        Log.Warning(LOG_PREFIX + "The service no longer knows the session; the game's progress stays on this device until the next login.", this);
        GenericPopupView.ShowNoWait(new GenericPopupView.Request
        {
            Title = SESSION_LOST_TITLE,
            Content = SESSION_LOST_TEXT,
            YesButton = SESSION_LOST_BUTTON,
            Mode = GenericPopupView.Mode.Okay,
            IsError = true,
        });
    }

    /// <summary>
    /// Makes one connector call and waits in the slot for its answer. The connector answers every
    /// call within its transfers' time-out while its object lives; an answer that has not come by
    /// then (and a margin) never will, and the wait ends as a lost connection.
    /// </summary>
    private IEnumerator Call(CallbackSlot ioSlot, string inWhat, Action<MiradorConnector.Callback, MiradorConnector.Callback> inCall)
    {
        ioSlot.Reset();
        // Wall time, as the transfers count it: frames may pass much faster than real seconds.
        DateTime deadline = WallClock.UtcNow + m_Mirador!.AnswerLimit + ANSWER_MARGIN;
        (MiradorConnector.Callback success, MiradorConnector.Callback failure) = ioSlot.Callbacks();
        bool refusedBefore = m_Mirador.sessionRefused;
        inCall(success, failure);
        while (!ioSlot.IsFinished)
        {
            if (WallClock.UtcNow >= deadline)
            {
                Log.Warning(LOG_PREFIX + "No answer to " + inWhat + " came in time; the call counts as a lost connection.", this);
                ioSlot.GiveUp();
                yield break;
            }
            yield return null;
        }
        // Refused on the session: find out now whether the service still knows it, so a forgotten
        // one is told at once. The call has failed either way; the slot keeps its answer.
        if (!ioSlot.Success && !refusedBefore && m_Mirador.sessionRefused && MayRestoreUser)
        {
            using var check = new CallbackSlot();
            yield return RestoreUser(check);
        }
    }

    // The identity that keys the local save and settings.
    private void GetUserData()
    {
        if (HasServiceUser)
        {
            m_UserID = SERVICE_USER_PREFIX + m_Mirador!.uid.ToString(CultureInfo.InvariantCulture);
            m_UserDisplayName = m_Mirador.displayUserName;
        }
        else if (HasPortalUser)
        {
            m_UserID = PORTAL_USER_PREFIX + m_Lumo!.uid;
            m_UserDisplayName = PORTAL_DISPLAY_NAME;
        }
        else
        {
            m_UserID = ANONYMOUS_USER_ID;
            m_UserDisplayName = ANONYMOUS_DISPLAY_NAME;
        }
    }
}
