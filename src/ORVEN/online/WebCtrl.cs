using System.Collections;
using System.Text.Json;
using ORVEN.Core;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// The online session: the login state, the identity that keys the player's local data, remote
/// saves, statistics and the play session's keep-alive, over an <see cref="IWebService"/> (offline
/// unless one is set). While no user is logged in every operation succeeds at once without asking
/// the service, and the game plays as "anon".
///
/// Each routine operation runs on this object in one of four slots (boot, user, save, reconnect);
/// starting one stops the one its slot held, whose caller finds its cells as they were.
/// </summary>
public sealed class WebCtrl : SingletonComponent<WebCtrl>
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

    private const string LOG_PREFIX = "[WebCtrl] ";

    internal AnalyticsCtrl? m_Analytics;
    internal IWebService m_Service = OfflineWebService.Instance;

    private LoginStatus m_LoginStatus;
    private string m_UserID = ANONYMOUS_USER_ID;
    private string m_UserDisplayName = ANONYMOUS_DISPLAY_NAME;
    private Routine m_BootRoutine;
    private Routine m_UserRoutine;
    private Routine m_SaveRoutine;
    private Routine m_ReconnectRoutine;
    private bool m_Heartbeating;

    public LoginStatus UserStatus => m_LoginStatus;

    /// <summary>The id that keys the player's local save and settings: "anon" when nobody is logged in.</summary>
    public string UserID => m_UserID;

    public string UserDisplayName => m_UserDisplayName;

    /// <summary>When set, the start-up logs in without its login panel. The boot clears it.</summary>
    public bool SkipLoginPage { get; set; }

    /// <summary>Whether the service was reached at boot.</summary>
    public bool Connected { get; private set; }

    /// <summary>The user's statistics are registered with the service; cleared by <see cref="LogOut"/>.</summary>
    public bool UserConfirmed { get; private set; }

    /// <summary>Whether the play session's keep-alive is meant to run.</summary>
    public bool IsHeartbeating => m_Heartbeating;

    public AnalyticsCtrl Analytics => m_Analytics!;

    private bool IsLoggedIn => m_LoginStatus == LoginStatus.LoggedIn;

    // ---- session ----

    /// <summary>Connects, takes over the stored session's account and starts the analytics keep-alive. A wait.</summary>
    public IEnumerator Boot() => Run(ref m_BootRoutine, BootRoutine());

    /// <summary>Registers the logged-in user's statistics; with nobody logged in the user counts as confirmed. A wait.</summary>
    public IEnumerator ConfirmUser() => Run(ref m_UserRoutine, ConfirmUserRoutine());

    /// <summary>Logs out of the service; the player is "anon" again and no longer confirmed.</summary>
    public void LogOut()
    {
        m_Service.LogOut();
        UserConfirmed = false;
        SetAccount(default);
    }

    /// <summary>Starts the play session's keep-alive, for a logged-in user only.</summary>
    public void StartHeartbeat()
    {
        if (!IsLoggedIn)
            return;
        m_Service.StartHeartbeat();
        m_Heartbeating = true;
    }

    public void CancelHeartbeat()
    {
        m_Service.StopHeartbeat();
        m_Heartbeating = false;
    }

    // ---- remote saves ----

    /// <summary>Starts a new remote game with its first state. A wait; the cell tells the success.</summary>
    public IEnumerator NewData(SaveState inState, Ref<bool> ioSuccess)
    {
        string text = SaveState.WriteText(inState);
        return Run(ref m_SaveRoutine, ForUser(ioSuccess, () => m_Service.NewData(text, ioSuccess)));
    }

    /// <summary>Uploads the running game's state. A wait; the cell tells the success.</summary>
    public IEnumerator SaveData(SaveState inState, Ref<bool> ioSuccess)
    {
        string text = SaveState.WriteText(inState);
        return Run(ref m_SaveRoutine, ForUser(ioSuccess, () => m_Service.SaveData(text, ioSuccess)));
    }

    /// <summary>
    /// Reads the account's newest save into the state cell (none without one). The third cell
    /// tells whether the account holds a saved game at all: one that cannot be read is logged and
    /// gives no state, but it is there. A wait.
    /// </summary>
    public IEnumerator LoadData(Ref<SaveState?> ioState, Ref<bool> ioSuccess, Ref<bool> ioHasSave) =>
        Run(ref m_SaveRoutine, LoadDataRoutine(ioState, ioSuccess, ioHasSave));

    /// <summary>Reconnects a logged-in user's dropped connection. A wait; the cell tells the success.</summary>
    public IEnumerator AttemptReconnect(Ref<bool> ioSuccess) =>
        Run(ref m_ReconnectRoutine, ForUser(ioSuccess, () => m_Service.Reconnect(ioSuccess)));

    // ---- statistics ----

    /// <summary>Stages a statistic for the next commit; only for a confirmed, logged-in user.</summary>
    public void SetStat(string inName, string inValue) => StageStat(inName, JsonSerializer.Serialize(inValue));

    public void SetStat(string inName, int inValue) => StageStat(inName, JsonSerializer.Serialize(inValue));

    public void SetStat(string inName, string[] inValues) => StageStat(inName, JsonSerializer.Serialize(inValues));

    private void StageStat(string inName, string inJsonValue)
    {
        if (UserConfirmed && IsLoggedIn)
            m_Service.SetStat(inName, inJsonValue);
    }

    // ---- routines ----

    private IEnumerator Run(ref Routine ioSlot, IEnumerator inSteps)
    {
        this.ReplaceRoutine(ref ioSlot, inSteps);
        return ioSlot.Wait();
    }

    private IEnumerator BootRoutine()
    {
        var connected = new Ref<bool>();
        var account = new Ref<WebAccount>();
        yield return m_Service.Boot(connected, account);
        SetAccount(account.Value);
        SkipLoginPage = false;
        Connected = connected.Value;
        Analytics.Initialize();
    }

    private IEnumerator ConfirmUserRoutine()
    {
        if (!IsLoggedIn)
        {
            UserConfirmed = true;
            yield break;
        }
        var confirmed = new Ref<bool>();
        yield return m_Service.ConfirmUser(confirmed);
        UserConfirmed = confirmed.Value;
    }

    private IEnumerator LoadDataRoutine(Ref<SaveState?> ioState, Ref<bool> ioSuccess, Ref<bool> ioHasSave)
    {
        ioHasSave.Value = false;
        if (!IsLoggedIn)
        {
            ioState.Value = null;
            ioSuccess.Value = true;
            yield break;
        }
        var text = new Ref<string?>();
        yield return m_Service.LoadData(text, ioSuccess);
        if (!ioSuccess.Value || text.Value is null)
        {
            ioState.Value = null;
            yield break;
        }
        ioHasSave.Value = true;
        ioState.Value = ReadSaveText(text.Value);
    }

    // The text comes from outside: it is read only as a save, within the save's bounds, and a
    // text that is not one is a logged failure, never an exception out of the routine.
    private SaveState? ReadSaveText(string inText)
    {
        if (SaveState.TryReadText(inText, out SaveState? state, out string error))
            return state;
        Log.Error(LOG_PREFIX + "Errors encountered when loading save data from Mirador!", this);
        Log.Info(LOG_PREFIX + "The remote save cannot be read: " + error, this);
        return null;
    }

    // Nobody logged in: the operation succeeds at once and the service is not asked.
    private IEnumerator ForUser(Ref<bool> ioSuccess, Func<IEnumerator> inServiceCall)
    {
        if (!IsLoggedIn)
        {
            ioSuccess.Value = true;
            yield break;
        }
        yield return inServiceCall();
    }

    private void SetAccount(WebAccount inAccount)
    {
        m_LoginStatus = inAccount.Status;
        bool known = inAccount.Status == LoginStatus.LoggedIn && !string.IsNullOrEmpty(inAccount.UserID);
        m_UserID = known ? inAccount.UserID! : ANONYMOUS_USER_ID;
        m_UserDisplayName = known ? inAccount.DisplayName ?? string.Empty : ANONYMOUS_DISPLAY_NAME;
    }
}
