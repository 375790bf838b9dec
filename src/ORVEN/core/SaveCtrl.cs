using System.Collections;
using System.Globalization;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Prefs;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// Keeps the last saved or loaded game and moves it between the running game, the device's
/// preference store (the local copy, "ORVEN_" + the user id) and the account service (the remote
/// copy, through <see cref="WebCtrl"/>). Loading reconciles the two copies by their time stamps.
/// It also counts play time, announces saving and loading to the overlay, stages the statistics
/// and writes the age of the save into a text.
///
/// One operation runs at a time on this object: a new one stops the running one where it stands.
/// Each works with cells of its own, so the late answer of a stopped one reaches nothing.
///
/// Hooks: at creation it takes its messenger. It lives on the data root.
/// </summary>
public sealed class SaveCtrl : SceneComponent
{
    private const string LOG_PREFIX = "[SaveCtrl] ";

    // Texts of the save's age.
    private const string AGE_DAYS = "#1071845933";
    private const string AGE_ONE_DAY = "#-51642130";
    private const string AGE_HOURS = "#1432665693";
    private const string AGE_ONE_HOUR = "#-174873181";
    private const string AGE_MINUTES = "#1345543529";
    private const string AGE_ONE_MINUTE = "#-532746539";
    private const string AGE_NOW = "#2004989246";
    private const string NO_SAVE_TEXT = "Error: no save data.\nThis string should never appear.";

    // Where a local copy this game cannot play is kept: one that cannot be read, one of a newer version.
    private const string UNREADABLE_SUFFIX = ".unreadable-";
    private const string NEWER_SUFFIX = ".newer-";

    // What the player is told about such a copy.
    private const string UNREADABLE_TITLE = "$(UI/Save/Unreadable/Title)";
    private const string UNREADABLE_TEXT = "$(UI/Save/Unreadable/Text)";
    private const string NEWER_TITLE = "$(UI/Save/Newer/Title)";
    private const string NEWER_TEXT = "$(UI/Save/Newer/Text)";
    private const string TOLD_BUTTON = "$(UI/Common/Continue)";

    // What the player is told about the device's store as a whole.
    private const string PREFS_UNREADABLE_TITLE = "$(UI/Prefs/Unreadable/Title)";
    private const string PREFS_UNREADABLE_TEXT = "$(UI/Prefs/Unreadable/Text)";
    private const string PREFS_NEWER_TITLE = "$(UI/Prefs/Newer/Title)";
    private const string PREFS_NEWER_TEXT = "$(UI/Prefs/Newer/Text)";

    /// <summary>Why the device's copy of the save could not be played.</summary>
    public enum LocalSaveProblem
    {
        None = 0,
        Unreadable = 1,
        NewerVersion = 2,
    }

    public static readonly MsgType MsgOutput_OnSaveBegin = MsgType.Declare("SaveCtrl::OnSaveBegin");

    public static readonly MsgType MsgOutput_OnSaveEnd = MsgType.Declare("SaveCtrl::OnSaveEnd");

    public static readonly MsgType MsgOutput_OnLoadBegin = MsgType.Declare("SaveCtrl::OnLoadBegin");

    public static readonly MsgType MsgOutput_OnLoadEnd = MsgType.Declare("SaveCtrl::OnLoadEnd");

    private readonly string m_SavePrefix = "ORVEN_";
    private Messenger m_Messenger;
    private SaveState? m_CachedSaveState;
    private Routine m_CurrentRoutine;
    private float m_StartTrackingTime = -1f;

    // The end message the running operation owes for the begin message it sent.
    private MsgType m_OwedEnd;

    // A local copy that could not be played and has not been told to the player yet.
    private LocalSaveProblem m_UntoldProblem;

    // The store's own problem, found when it opened, was told (once a run: the files are aside by then).
    private bool m_StoreProblemTold;

    /// <summary>The last new-game, save or load operation failed remotely.</summary>
    public bool HasError { get; private set; }

    /// <summary>The last saved or loaded game; null when there is none.</summary>
    public SaveState? LastKnownSave => m_CachedSaveState;

    private string LocalKey => m_SavePrefix + WebCtrl.Instance!.UserID;

    protected override void OnCreate() => m_Messenger = Messenger.Require(this);

    // ---- operations ----

    /// <summary>Saves a newly created game: remotely first, then, only on success, on the device. A wait.</summary>
    public IEnumerator NewData(SaveState inState) => StartOperation(NewDataRoutine(inState), true);

    /// <summary>Saves the running game on the device, then uploads it. A wait.</summary>
    public IEnumerator SaveData(SaveState inState) => StartOperation(SaveDataRoutine(inState), true);

    /// <summary>Reads the local copy, then fetches and reconciles the remote one. A wait.</summary>
    public IEnumerator LoadData() => StartOperation(LoadDataRoutine(), true);

    /// <summary>Registers the cached new game with the service again, without messages. A wait.</summary>
    public IEnumerator NewDataRemoteOnly() => StartOperation(NewDataRemoteOnlyRoutine(), false);

    /// <summary>Fetches and reconciles the remote copy again, without messages. A wait.</summary>
    public IEnumerator LoadDataRemoteOnly() => StartOperation(RemoteLoad(false), false);

    /// <summary>A wait on the running operation; it ends at once when none runs.</summary>
    public IEnumerator WaitToFinishOperation() => m_CurrentRoutine.Wait();

    /// <summary>The game is complete: forgets it and deletes the local copy.</summary>
    public void ClearDataLocal()
    {
        m_CachedSaveState = null;
        HasError = false;
        DeleteLocal();
    }

    private IEnumerator StartOperation(IEnumerator inSteps, bool inbSendsMessages)
    {
        // The overlay shows one indicator: the next operation's end message closes it, but one
        // that sends none would leave it open for good.
        if (!inbSendsMessages && m_OwedEnd)
            m_Messenger.Broadcast(m_OwedEnd);
        m_OwedEnd = MsgType.Null;
        // The stopped operation's remote half would go on alone: a load's answer would still
        // resume the game at the service, leaving a play session nobody keeps alive.
        if (m_CurrentRoutine.IsRunning)
            WebCtrl.Instance!.StopSave();
        this.ReplaceRoutine(ref m_CurrentRoutine, inSteps);
        return m_CurrentRoutine.Wait();
    }

    private void Begin(MsgType inBegin, MsgType inEnd)
    {
        m_Messenger.Broadcast(inBegin);
        m_OwedEnd = inEnd;
    }

    private void End()
    {
        m_Messenger.Broadcast(m_OwedEnd);
        m_OwedEnd = MsgType.Null;
    }

    private IEnumerator NewDataRoutine(SaveState inState)
    {
        SettingsCtrl settings = DataCtrl.UserSettings!;
        settings.ClearForNewGame();
        settings.Apply(inState);
        inState.MarkTimestamp();
        m_CachedSaveState = inState;
        HasError = false;
        Begin(MsgOutput_OnSaveBegin, MsgOutput_OnSaveEnd);

        var success = new Ref<bool>();
        yield return WebCtrl.Instance!.NewData(inState, success);
        HasError = !success.Value;
        if (success.Value)
            WriteLocal(inState);
        RegisterStrings();
        End();
    }

    private IEnumerator SaveDataRoutine(SaveState inState)
    {
        SettingsCtrl settings = DataCtrl.UserSettings!;
        settings.Apply(inState);
        settings.WriteLocal();
        CountPlaytime(inState);
        inState.MarkTimestamp();
        m_CachedSaveState = inState;
        HasError = false;
        WriteLocal(inState);
        Begin(MsgOutput_OnSaveBegin, MsgOutput_OnSaveEnd);
        LogStats(GameStats.Categories.Daily);

        var success = new Ref<bool>();
        yield return WebCtrl.Instance!.SaveData(inState, success);
        HasError = !success.Value;
        End();
    }

    private IEnumerator LoadDataRoutine()
    {
        m_CachedSaveState = ReadLocal();
        HasError = false;
        yield return RemoteLoad(true);
    }

    private IEnumerator NewDataRemoteOnlyRoutine()
    {
        HasError = false;
        SaveState? state = m_CachedSaveState;
        if (state is null)
        {
            // Only a failed new game is retried, and that game was cached.
            Log.Error(LOG_PREFIX + "No new game is cached to register with the service.", this);
            HasError = true;
            yield break;
        }
        var success = new Ref<bool>();
        yield return WebCtrl.Instance!.NewData(state, success);
        HasError = !success.Value;
        if (success.Value)
            WriteLocal(state);
    }

    private IEnumerator RemoteLoad(bool inbIndicators)
    {
        HasError = false;
        if (inbIndicators)
            Begin(MsgOutput_OnLoadBegin, MsgOutput_OnLoadEnd);

        WebCtrl web = WebCtrl.Instance!;
        var remoteState = new Ref<SaveState?>();
        var success = new Ref<bool>();
        var hasSave = new Ref<bool>();
        yield return web.LoadData(remoteState, success, hasSave);
        HasError = !success.Value;

        bool updateRemote = false;
        if (success.Value)
        {
            // Only the service saying that the account has no saved game drops the local copy; a
            // save it holds but that cannot be read counts as absent below, and the local copy
            // then replaces it.
            if (web.UserStatus == WebCtrl.LoginStatus.LoggedIn && !hasSave.Value)
            {
                if (m_CachedSaveState is not null)
                {
                    m_CachedSaveState = null;
                    DeleteLocal();
                }
            }
            else
            {
                SaveState? winner = remoteState.Value;
                updateRemote = CompareTimestamps(ref winner, m_CachedSaveState);
                m_CachedSaveState = winner;
                if (!updateRemote && winner is not null)
                    WriteLocal(winner);
            }
        }

        if (!HasError && m_CachedSaveState is not null)
        {
            DataCtrl.UserSettings!.Refresh(m_CachedSaveState);
            ResolveDB(DataCtrl.DB);
        }
        if (updateRemote)
            yield return RemoteOnlySave(m_CachedSaveState!);
        if (inbIndicators)
            End();
    }

    /// <summary>True when the local copy replaces the remote one (which then holds it).</summary>
    private static bool CompareTimestamps(ref SaveState? ioRemote, SaveState? inLocal)
    {
        if (inLocal is null)
            return false;
        if (ioRemote is null)
        {
            ioRemote = inLocal;
            return true;
        }
        // A different game still at its intro never overrides a remote save.
        if (ioRemote.ID != inLocal.ID && inLocal.Location == SaveLocation.Intro)
            return false;
        if (inLocal.Timestamp <= ioRemote.Timestamp)
            return false;
        ioRemote = inLocal;
        return true;
    }

    // Its result leaves HasError alone. Nobody logged in: nothing to upload, the local copy is the save.
    private IEnumerator RemoteOnlySave(SaveState inState)
    {
        WebCtrl web = WebCtrl.Instance!;
        if (web.UserStatus != WebCtrl.LoginStatus.LoggedIn)
            yield break;
        LogStats(GameStats.Categories.Daily);
        yield return web.SaveData(inState, new Ref<bool>());
    }

    // ---- the local copy ----

    private SaveState? ReadLocal()
    {
        string key = LocalKey;
        if (!PrefStore.HasKey(key))
            return null;
        string text = PrefStore.GetString(key);
        if (SaveState.TryReadText(text, out SaveState? state, out string error, out bool newer))
            return state;
        Log.Error(LOG_PREFIX + "Unable to read local save!", this);
        Log.Info(LOG_PREFIX + "The local save under \"" + key + "\" cannot be read: " + error, this);
        KeepAside(key, text, newer ? NEWER_SUFFIX : UNREADABLE_SUFFIX);
        m_UntoldProblem = newer ? LocalSaveProblem.NewerVersion : LocalSaveProblem.Unreadable;
        return null;
    }

    private void WriteLocal(SaveState inState)
    {
        PrefStore.SetString(LocalKey, SaveState.WriteText(inState));
        PrefStore.Save();
    }

    private void DeleteLocal()
    {
        PrefStore.DeleteKey(LocalKey);
        PrefStore.Save();
    }

    // A copy this version cannot play may still be worth something (a damaged file, a newer
    // version's save): it moves to a key of its own at once, so nothing writes over it and the
    // next load does not find it again.
    private void KeepAside(string inKey, string inText, string inSuffix)
    {
        string aside = inKey + inSuffix + WallClock.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
        PrefStore.SetString(aside, inText);
        PrefStore.DeleteKey(inKey);
        PrefStore.Save();
        Log.Warning(LOG_PREFIX + "The unreadable local save is kept under \"" + aside + "\".", this);
    }

    /// <summary>
    /// Tells the player, once, in a message box, about a store on this device that could not be
    /// used (damaged with its backup, or written by a newer version; both kept aside). A store
    /// restored from its backup lost at most the last save and is not told. True when told now.
    /// </summary>
    public bool TellStoreProblem()
    {
        if (m_StoreProblemTold)
            return false;
        m_StoreProblemTold = true;
        PrefStoreProblem problem = PrefStore.Problem;
        if (problem is not (PrefStoreProblem.Unreadable or PrefStoreProblem.NewerVersion))
            return false;
        bool newer = problem == PrefStoreProblem.NewerVersion;
        TellInABox(newer ? PREFS_NEWER_TITLE : PREFS_UNREADABLE_TITLE, newer ? PREFS_NEWER_TEXT : PREFS_UNREADABLE_TEXT);
        return true;
    }

    // An error box with one button, which the player reads and closes; the title goes on under it.
    private static void TellInABox(string inTitle, string inText) =>
        GenericPopupView.ShowNoWait(new GenericPopupView.Request
        {
            Title = inTitle,
            Content = inText,
            YesButton = TOLD_BUTTON,
            Mode = GenericPopupView.Mode.Okay,
            IsError = true,
        });

    /// <summary>
    /// Tells the player, once, in a message box, about a copy on this device that could not be
    /// played: a newer version's save always; a damaged one when no other copy took its place. The
    /// title calls it when it opens, after <see cref="TellStoreProblem"/>; one box at a time.
    /// </summary>
    public LocalSaveProblem TellLocalProblem()
    {
        LocalSaveProblem problem = m_UntoldProblem;
        if (problem == LocalSaveProblem.Unreadable && m_CachedSaveState is not null)
            problem = LocalSaveProblem.None;
        m_UntoldProblem = LocalSaveProblem.None;
        if (problem == LocalSaveProblem.None)
            return problem;
        bool newer = problem == LocalSaveProblem.NewerVersion;
        TellInABox(newer ? NEWER_TITLE : UNREADABLE_TITLE, newer ? NEWER_TEXT : UNREADABLE_TEXT);
        return problem;
    }

    // ---- play time ----

    public void StartTrackingTime() => m_StartTrackingTime = Clock.UnscaledTime;

    public void StopTrackingTime() => m_StartTrackingTime = -1f;

    // Real time: a slowed or paused world still counts as played.
    private void CountPlaytime(SaveState ioState)
    {
        if (m_StartTrackingTime < 0f)
            return;
        float now = Clock.UnscaledTime;
        ioState.AdvancePlaytime(now - m_StartTrackingTime);
        m_StartTrackingTime = now;
    }

    // ---- statistics and score ----

    /// <summary>Stages the chosen statistics of the cached save, for a confirmed, logged-in user only.</summary>
    public void LogStats(GameStats.Categories inCategories)
    {
        WebCtrl web = WebCtrl.Instance!;
        SaveState? save = m_CachedSaveState;
        if (web.UserStatus != WebCtrl.LoginStatus.LoggedIn || save is null || !web.UserConfirmed)
            return;
        GameStats stats = save.Stats;
        FirmState firm = save.Firm;
        if ((inCategories & GameStats.Categories.Daily) != 0)
        {
            web.SetStat("Unspent Prestige", firm.Prestige);
            web.SetStat("Earned Prestige", stats.GetStat(GameStats.Type.EarnedPrestige));
            web.SetStat("Cases Won", firm.CasesWon);
            web.SetStat("Cases Lost", firm.CasesLost);
            web.SetStat("Walk Outs", stats.GetStat(GameStats.Type.WalkOuts));
            web.SetStat("Cases Correctly Refused", stats.GetStat(GameStats.Type.CasesCorrectlyRefused));
            web.SetStat("Lawyers Hired", firm.NumLawyers);
            web.SetStat("Espresso Shots Consumed", stats.GetStat(GameStats.Type.CoffeeBreaks));
        }
        if ((inCategories & GameStats.Categories.EndOfGame) != 0)
        {
            List<string>? mastered = null;
            stats.GetMasteredAmendments(ref mastered);
            web.SetStat("Amendments Mastered", mastered.ToArray());
        }
    }

    /// <summary>The end score of the cached save; all zero without one.</summary>
    public EndGameScore CalculateScore() =>
        m_CachedSaveState is { } save ? (DataCtrl.Config ?? GameSettings.Defaults).CalculateScore(save) : default;

    // ---- content and texts ----

    /// <summary>Resolves the cached save against the database and registers the firm's text variables.</summary>
    public void ResolveDB(GameDB? inDatabase)
    {
        if (inDatabase is null || HasError || m_CachedSaveState is null)
            return;
        m_CachedSaveState.Resolve(inDatabase);
        RegisterStrings();
    }

    // The player's and partner's names: every text showing them refreshes once.
    private void RegisterStrings()
    {
        if (m_CachedSaveState is null)
            return;
        StringMgr strings = DataCtrl.Strings!;
        strings.Lock();
        try
        {
            IStringBank variables = strings.Variables;
            m_CachedSaveState.Firm.RegisterVariables(ref variables);
            strings.MarkDirty();
        }
        finally
        {
            strings.Unlock();
        }
    }

    /// <summary>Writes how long ago the cached save was made into the text.</summary>
    public void DisplayAge(LocalizedText inText)
    {
        if (m_CachedSaveState is null)
        {
            inText.SetText(NO_SAVE_TEXT);
            return;
        }
        IStringBank context = inText.Context ?? StringMacros.CreateBank();
        long now = WallClock.UtcNow.ToFileTimeUtc();
        long then = m_CachedSaveState.Timestamp;
        // A time stamp read from a save may be anything: the age saturates instead of wrapping.
        TimeSpan age = TimeSpan.FromTicks(then <= now - long.MaxValue ? long.MaxValue : now - then);

        if (age.Days >= 2)
            SetAge(inText, context, AGE_DAYS, DynamicMacros.DAYS, age.Days);
        else if (age.Days == 1)
            inText.SetText(context, AGE_ONE_DAY);
        else if (age.Hours >= 2)
            SetAge(inText, context, AGE_HOURS, DynamicMacros.HOURS, age.Hours);
        else if (age.Hours == 1)
            inText.SetText(context, AGE_ONE_HOUR);
        else if (age.Minutes >= 2)
            SetAge(inText, context, AGE_MINUTES, DynamicMacros.MINUTES, age.Minutes);
        else if (age.Minutes == 1)
            inText.SetText(context, AGE_ONE_MINUTE);
        else
            inText.SetText(context, AGE_NOW);
    }

    // The number changes the text without changing its key: the update is forced.
    private static void SetAge(LocalizedText inText, IStringBank ioContext, string inKey, int inVariable, int inValue)
    {
        ioContext.Set(inVariable, inValue.ToString(CultureInfo.InvariantCulture));
        inText.SetText(ioContext, inKey, true);
    }
}
