using System.Collections;
using ORVEN.Audio;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

/// <summary>
/// Runs one working day of the office: loads the day's parameters and broadcasts them, plays the
/// intro, runs the day timer from 100 % to 0 % (broadcast in every frame in which it moves), waits
/// until the office has emptied, no card shows and no post runs and the day's save is done, and
/// ends with the outro, in which the night's level-ups land and the day's statistics go out. It
/// also counts the screens that hold the day paused and chooses the day's music.
///
/// The day routine runs on this object, so the timer follows its scaled time (the object belongs
/// to the World layer); the audio wait runs without a host, so no pause stops it.
///
/// Hooks: at creation it takes its messenger, registers its handlers and links itself to the game
/// root. The day's own handlers are registered from the first step of a day to its last.
/// </summary>
public sealed partial class DayCtrl : SceneComponent
{
    private const string LOG_PREFIX = "[DayCtrl] ";

    public const float AUDIO_LOAD_MIN_TIME_BEFORE_SPINNER = 1.0f;
    public const float MIN_SPINNER_TIME_START = 0.5f;
    public const float MIN_SPINNER_TIME_END = 0.5f;
    private const float INTRO_DURATION = 2f;
    private const float MIN_TIME_BEFORE_OUTRO = 0.5f;
    private const float MUSIC_FADE = 1f;

    /// <summary>When the day is loaded, with the one parameter record every receiver shares.</summary>
    public static readonly MsgType<DayParams> MsgInput_PrepareNextDay = MsgType.Declare<DayParams>("DayCtrl::PrepareNextDay");

    /// <summary>Every frame in which the timer moves.</summary>
    public static readonly MsgType<TimeUpdate> MsgOutput_OnTimeUpdate = MsgType.Declare<TimeUpdate>("DayCtrl::OnTimeUpdate").Discard().Immediate();

    /// <summary>At the start of the day intro.</summary>
    public static readonly MsgType MsgOutput_OnDayStart = MsgType.Declare("DayCtrl::OnDayStart").Force();

    public static readonly MsgType MsgOutput_OnTimeStart = MsgType.Declare("DayCtrl::OnTimeStart").Force();

    /// <summary>The timer has reached 0.</summary>
    public static readonly MsgType MsgOutput_OnTimeEnd = MsgType.Declare("DayCtrl::OnTimeEnd").Force();

    /// <summary>The first step of the day's outro; delivered at once, so the night's level-ups land in the day.</summary>
    public static readonly MsgType MsgOutput_OnDayPreEnd = MsgType.Declare("DayCtrl::OnDayPreEnd").Force().Immediate();

    /// <summary>Right after "DayCtrl::OnDayPreEnd", for the tutorial's own level-up.</summary>
    public static readonly MsgType MsgOutput_OnDayPreEndApplyTutorial = MsgType.Declare("DayCtrl::OnDayPreEndApplyTutorial").Force().Immediate();

    /// <summary>The last step of the outro, with the day's statistics.</summary>
    public static readonly MsgType<DayStats> MsgOutput_OnDayEnd = MsgType.Declare<DayStats>("DayCtrl::OnDayEnd").Force();

    /// <summary>When the day becomes paused.</summary>
    public static readonly MsgType MsgOutput_OnTimePause = MsgType.Declare("DayCtrl::OnTimePause");

    /// <summary>When the day resumes.</summary>
    public static readonly MsgType MsgOutput_OnTimeResume = MsgType.Declare("DayCtrl::OnTimeResume");

    /// <summary>The day timer's payload: seconds left and in all, the share of the day and of the arrivals elapsed.</summary>
    public readonly struct TimeUpdate(float inRemaining, float inDuration, float inPercent, float inSpawnPercent)
    {
        public readonly float Remaining = inRemaining;
        public readonly float Duration = inDuration;
        /// <summary>Share of the day elapsed, 0 to 1.</summary>
        public readonly float Percent = inPercent;
        /// <summary>Share of the arrival span elapsed: 1 when arrivals end, above 1 afterwards.</summary>
        public readonly float SpawnPercent = inSpawnPercent;

        public override string ToString() => $"TimeUpdate({Remaining}/{Duration} s, {Percent:P1}, spawn {SpawnPercent:P1})";
    }

    private static readonly WaitSeconds s_IntroWait = Routine.WaitSeconds(INTRO_DURATION);

    private Messenger m_Messenger;
    private readonly DayParams m_Parameters = new();
    /// <summary>The running day; the pause acts on it only while it runs.</summary>
    internal Routine m_DayRoutine;
    private DayStats? m_Stats;
    private float m_DesiredDayPercentage;
    private bool m_NightMode;
    private bool m_OldtimeMusic;
    private MusicCtrl.Song m_GameplaySong;
    /// <summary>The components holding the day paused, by instance id.</summary>
    private readonly HashSet<int> m_PauseObjects = new();
    private bool m_HasNotifications;
    private bool m_FlitterIsRunning;

    // The day's handlers, made once so that exactly these are removed again.
    private MsgTable m_DayHandlers = null!;
    private bool m_DayHandlersRegistered;

    /// <summary>The day's parameters, refilled every day.</summary>
    public DayParams Parameters => m_Parameters;

    /// <summary>The running (or last) day's statistics; none before the first day loads.</summary>
    public DayStats? Stats => m_Stats;

    /// <summary>Whether a day routine exists (paused or not).</summary>
    public bool IsDayRunning => m_DayRoutine.IsRunning;

    /// <summary>The day's time is up; until the next day loads.</summary>
    public bool NightMode => m_NightMode;

    /// <summary>How many components hold the day paused.</summary>
    public int PauseCount => m_PauseObjects.Count;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(NotificationView.MsgOutput_HasNotifications, () => m_HasNotifications = true);
        m_Messenger.Register(NotificationView.MsgOutput_FinishedNotifications, () => m_HasNotifications = false);
        m_Messenger.Register(FlitterCtrl.MsgOutput_OnFlitterStarted, () => m_FlitterIsRunning = true);
        m_Messenger.Register(FlitterCtrl.MsgOutput_OnFlitterCompleted, () => m_FlitterIsRunning = false);
        m_Messenger.Register(FlitterCtrl.MsgOutput_OnFlitterCancelled, () => m_FlitterIsRunning = false);
        m_Messenger.Register(TutorialCtrl.MsgInput_SetMinDayPercent, (float floor) => m_DesiredDayPercentage = floor);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, OnUnloadWorld);

        // They are on from the day's first step, a frame before the first day has statistics.
        m_DayHandlers = new MsgTable(6)
            .Batch(SessionCtrl.MsgOutput_TrialResults, (TrialResults results) => m_Stats?.ProcessTrialResult(results))
            .Batch(ClientMgr.MsgOutput_ClientLeftTomorrow, () => m_Stats?.ProcessClientLeftDeferred())
            .Batch(ClientMgr.MsgOutput_ClientLeftRaging, () => m_Stats?.ProcessClientLeftRaging())
            .Batch(ClientMgr.MsgOutput_ClientLeftRagingNoSeat, () => m_Stats?.ProcessClientLeftRagingNoSeat())
            .Batch(SessionCtrl.MsgOutput_PrestigeModification, (int change) => m_Stats?.ProcessPrestige(change))
            .Batch(SessionCtrl.MsgOutput_LawyerWillLevel, (LawyerLevelResult result) => m_Stats?.ProcessLawyerLevelResult(result));

        GameCtrl.Link(this);
    }

    // ---- the day ----

    /// <summary>
    /// Starts the day of the running save in place of any day that runs; returns a wait for it.
    /// Without a running save there is no day: the wait ends at once.
    /// </summary>
    public IEnumerator Run()
    {
        if (RunningSave is null)
        {
            Log.Error(LOG_PREFIX + "No game is running, so there is no day to run.", this);
            return Array.Empty<object>().GetEnumerator();
        }
        this.ReplaceRoutine(ref m_DayRoutine, DayRoutine());
        return m_DayRoutine.Wait();
    }

    private static SaveState? RunningSave
    {
        get
        {
            return GameCtrl.State;
        }
    }

    private static GameSettings Config => DataCtrl.Config ?? GameSettings.Defaults;

    private IEnumerator DayRoutine()
    {
        RegisterDayNotifications();
        yield return LoadDay();
        while (m_PauseObjects.Count > 0)
            yield return null;
        yield return PlayIntro();
        yield return ExecuteDay();
        while (m_HasNotifications || m_FlitterIsRunning)
            yield return null;
        yield return Routine.All(WaitSeconds(MIN_TIME_BEFORE_OUTRO), WaitForSave());
        yield return PlayOutro();
        DeregisterDayNotifications();
    }

    public IEnumerator LoadDay()
    {
        SaveState save = RunningSave!;
        GameSettings config = Config;
        GenerateParameters(save);

        IAudioParamSet? parameters = AudioEngine.Params;
        if (parameters != null)
        {
            parameters.SetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, 1f, 0f, Curve.Linear);
            parameters.SetState(AudioResource.PARAMS.GAME_STATE.GROUP, AudioResource.PARAMS.GAME_STATE.VALUE.RUNNING);
        }

        SettingsCtrl? settings = DataCtrl.UserSettings;
        m_OldtimeMusic = settings != null && settings.GetOldtimeMusicEnabled();
        m_GameplaySong = m_Parameters.Index == 0 ? MusicCtrl.Song.Day1 : MusicCtrl.Song.Gameplay;
        PlayMusic(m_OldtimeMusic ? MusicCtrl.Song.Oldtime : m_GameplaySong);

        m_Parameters.TotalClients = config.CalculateNumClients(m_Parameters.Index, save);
        m_Parameters.SpawnCurve = config.GetClientSpawnCurve(m_Parameters);
        m_Messenger.Broadcast(MsgInput_PrepareNextDay, m_Parameters);
        yield return null;

        // Receivers of the parameters see these two only from this frame on, through the shared record.
        m_Parameters.SpawnDuration = config.CalculateSpawnDuration(m_Parameters, save);
        m_Parameters.Duration = config.CalculateDayDuration(m_Parameters.SpawnDuration);

        m_Stats = new DayStats(save);
        m_DesiredDayPercentage = 0f;
        m_NightMode = false;
        yield return Routine.Start(WaitForAudioToLoad());
    }

    /// <summary>Index 0 is the first day (with the tutorial when it is on); the last of the game's days is the last day.</summary>
    public void GenerateParameters(SaveState inSave)
    {
        int index = inSave.Day;
        DayConditions conditions;
        if (index == 0)
        {
            SettingsCtrl? settings = DataCtrl.UserSettings;
            conditions = DayConditions.FirstDay;
            if (settings != null && settings.GetTutorialEnabled())
                conditions |= DayConditions.Tutorial;
        }
        else
        {
            conditions = Config.Days == index + 1 ? DayConditions.LastDay : DayConditions.None;
        }
        m_Parameters.Reset(index, conditions);
    }

    /// <summary>A second at least; then, while sound is still loading, the spinner for as long as it takes.</summary>
    public IEnumerator WaitForAudioToLoad()
    {
        yield return Routine.WaitSeconds(AUDIO_LOAD_MIN_TIME_BEFORE_SPINNER);
        if (!AudioEngine.IsLoading(true))
            yield break;
        m_Messenger.Broadcast(Overlay.MsgInput_ShowVOLoading);
        yield return Routine.WaitSeconds(MIN_SPINNER_TIME_START);
        yield return AudioEngine.WaitToFinishLoading(true);
        m_Messenger.Broadcast(Overlay.MsgInput_HideVOLoading);
        yield return Routine.WaitSeconds(MIN_SPINNER_TIME_END);
    }

    public IEnumerator PlayIntro()
    {
        m_Messenger.Broadcast(MsgOutput_OnDayStart);
        yield return s_IntroWait;
    }

    public IEnumerator ExecuteDay()
    {
        yield return ExecuteTimer();
        WorldCtrl? world = GameCtrl.World;
        if (world != null)
            yield return world.WaitForRemainingWork();
    }

    /// <summary>
    /// Runs the share of the day left from 1 to 0 on this object's scaled time, never below the
    /// tutorial's floor; the frame after the share reached 0 the time is up.
    /// </summary>
    public IEnumerator ExecuteTimer()
    {
        m_Messenger.Broadcast(MsgOutput_OnTimeStart);
        float duration = m_Parameters.Duration;
        if (duration > 0f && duration < float.PositiveInfinity)
        {
            float left = 1f;
            float decrement = 1f / duration;
            while (left > 0f)
            {
                if (left > m_DesiredDayPercentage)
                {
                    left -= decrement * Routine.DeltaTime;
                    if (left < m_DesiredDayPercentage)
                        left = m_DesiredDayPercentage;
                    OnTimeUpdate(left * duration, duration);
                }
                yield return null;
            }
        }
        else
        {
            // A day of no time (or of no end) would send nothing but NaN, or never end: its time is up.
            Log.Warning(LOG_PREFIX + "The day's duration is " + duration + " seconds; its time is up at once.", this);
            Announce(new TimeUpdate(0f, 0f, 1f, 1f));
            yield return null;
        }

        m_Messenger.Broadcast(MsgOutput_OnTimeEnd);
        m_NightMode = true;
        if (!m_OldtimeMusic)
            PlayMusic(MusicCtrl.Song.Night);
    }

    /// <summary>Tells the audio and the office how much of the day is left.</summary>
    public void OnTimeUpdate(float inRemaining, float inDuration)
    {
        float spawnDuration = m_Parameters.SpawnDuration;
        // No arrival span (a day without clients) means the arrivals are over from the start.
        float spawnPercent = spawnDuration > 0f ? 1f - (inRemaining + spawnDuration - inDuration) / spawnDuration : 1f;
        Announce(new TimeUpdate(inRemaining, inDuration, 1f - inRemaining / inDuration, spawnPercent));
    }

    private void Announce(TimeUpdate inUpdate)
    {
        IAudioParamSet? parameters = AudioEngine.Params;
        if (parameters != null)
            parameters.SetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, 1f - inUpdate.Percent, 0f, Curve.Linear);
        m_Messenger.Broadcast(MsgOutput_OnTimeUpdate, inUpdate);
    }

    private static IEnumerator WaitSeconds(float inSeconds)
    {
        yield return Routine.WaitSeconds(inSeconds);
    }

    private static IEnumerator WaitForSave()
    {
        SaveCtrl? save = DataCtrl.Save;
        if (save != null)
            yield return save.WaitToFinishOperation();
    }

    /// <summary>The night's level-ups land in the day's statistics before they go out.</summary>
    public IEnumerator PlayOutro()
    {
        m_Messenger.Broadcast(MsgOutput_OnDayPreEnd);
        m_Messenger.Broadcast(MsgOutput_OnDayPreEndApplyTutorial);
        yield return null;
        m_Messenger.Broadcast(MsgOutput_OnDayEnd, m_Stats!);
    }

    public void RegisterDayNotifications()
    {
        if (m_DayHandlersRegistered)
            return;
        m_DayHandlersRegistered = true;
        m_Messenger.Register(m_DayHandlers);
    }

    public void DeregisterDayNotifications()
    {
        if (!m_DayHandlersRegistered)
            return;
        m_DayHandlersRegistered = false;
        m_Messenger.Deregister(m_DayHandlers);
    }

    // ---- pausing ----

    /// <summary>
    /// Counts the component among those holding the day; the same component counts once. The
    /// first one pauses the World layer and the day, but only while a day runs: otherwise the next
    /// day waits before its intro until every such component has let go.
    /// </summary>
    public void PauseWorld(SceneComponent inComponent)
    {
        if (!m_PauseObjects.Add(inComponent.InstanceId))
            return;
        if (m_PauseObjects.Count != 1 || !m_DayRoutine.IsRunning)
            return;
        PauseGroup.PauseLayer(ObjectLayer.World);
        m_DayRoutine.Pause();
        m_Messenger.Broadcast(MsgOutput_OnTimePause);
        SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE.PAUSED, false);
    }

    /// <summary>Lets the component go; the last one to go resumes the day.</summary>
    public void ResumeWorld(SceneComponent inComponent)
    {
        if (!m_PauseObjects.Remove(inComponent.InstanceId))
            return;
        if (m_PauseObjects.Count != 0 || !m_DayRoutine.IsRunning)
            return;
        PauseGroup.ResumeLayer(ObjectLayer.World);
        m_DayRoutine.Resume();
        m_Messenger.Broadcast(MsgOutput_OnTimeResume);
        SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE.RUNNING, false);
    }

    private static void SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE inState, bool inbSkipTransition)
    {
        // No parameter set while the application quits without an audio manager.
        IAudioParamSet? parameters = AudioEngine.Params;
        if (parameters != null)
            parameters.SetState(AudioResource.PARAMS.GAME_STATE.GROUP, inState, inbSkipTransition);
    }

    /// <summary>The day stops wherever it is, and the next game starts unpaused.</summary>
    private void OnUnloadWorld()
    {
        m_HasNotifications = false;
        m_FlitterIsRunning = false;
        m_DayRoutine.Stop();
        m_DayRoutine = Routine.Null;
        DeregisterDayNotifications();
        m_PauseObjects.Clear();
        PauseGroup.ResumeLayer(ObjectLayer.World);
        SetGameState(AudioResource.PARAMS.GAME_STATE.VALUE.RUNNING, true);
    }

    // ---- music ----

    /// <summary>The record player switches the old-time music on.</summary>
    public void PushOldtimeMusic()
    {
        m_OldtimeMusic = true;
        PlayMusic(MusicCtrl.Song.Oldtime);
    }

    /// <summary>The record player switches it off: back to the night's or the day's song.</summary>
    public void RestoreMusic()
    {
        m_OldtimeMusic = false;
        PlayMusic(m_NightMode ? MusicCtrl.Song.Night : m_GameplaySong);
    }

    private static void PlayMusic(MusicCtrl.Song inSong)
    {
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Play(inSong, MUSIC_FADE);
    }
}
