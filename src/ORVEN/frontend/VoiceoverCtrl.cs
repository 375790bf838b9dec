using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// The voice-over controller of the game scene. It owns every voice line: clients' cases, the
/// partner's lines and the partner's amendment readings. It loads the samples the coming scenes
/// need as dynamic samples (one reference per load), releases those no longer needed, plays one
/// line at a time through the voice slot event with short fades, and lets a speech bubble wait for
/// the current line. When samples fail to load it opens the failure dialog, once nothing holds it
/// back (the transition into the office, the settings screen, a language without voice-over).
///
/// Hooks: when it starts (before its first frame) it links itself to the game root and registers
/// its handlers.
/// </summary>
public sealed partial class VoiceoverCtrl : SceneComponent
{
    /// <summary>Kinds of voice lines; screens stop lines by mask.</summary>
    [Flags]
    public enum VOType
    {
        Client = 1,
        Partner = 2,
        Amendment = 4,
        All = 7,
    }

    /// <summary>Voice-over was switched off for the rest of the run.</summary>
    public static readonly MsgType MsgOutput_VODisabled = MsgType.Declare("VoiceoverCtrl::VODisabled").Force();

    /// <summary>One more reason to hold the failure dialog back.</summary>
    public static readonly MsgType MsgInput_ForbidDisconnectDialog =
        MsgType.Declare("VoiceoverCtrl::ForbidDisconnectDialog").Force().RequireListener();

    /// <summary>One reason fewer.</summary>
    public static readonly MsgType MsgInput_AllowDisconnectDialog =
        MsgType.Declare("VoiceoverCtrl::AllowDisconnectDialog").Force().RequireListener();

    public const string CLIENT_FOLDER = "Platform/VO/Client/";
    public const string PARTNER_MALE_FOLDER = "Platform/VO/Partner_Male/";
    public const string PARTNER_FEMALE_FOLDER = "Platform/VO/Partner_Female/";

    /// <summary>The intro's partner lines are samples of the sound bank: they need no dynamic load.</summary>
    public static readonly IReadOnlyDictionary<string, int> PRELOADED_PARTNER_VO = new Dictionary<string, int>
    {
        ["introSpeech_Male_01"] = AudioEngine.StringToID("sample://VO/male/intro01"),
        ["introSpeech_Male_02"] = AudioEngine.StringToID("sample://VO/male/intro02"),
        ["introSpeech_Female_01"] = AudioEngine.StringToID("sample://VO/female/intro01"),
        ["introSpeech_Female_02"] = AudioEngine.StringToID("sample://VO/female/intro02"),
    };

    private const float FADE_SAME_TYPE = 0.1f;
    private const float FADE_OTHER_TYPE = 0.5f;
    private const float FADE_STOP = 0.5f;

    private readonly Dictionary<string, int> m_LoadedClientVO = new(16);
    private readonly Dictionary<string, int> m_LoadedPartnerVO = new(16);
    private readonly Dictionary<string, int> m_LoadedAmendmentVO = new(16);
    // How many references this controller holds on each sample it loaded: the only ones it may drop.
    private readonly Dictionary<int, int> m_OwnReferences = new(32);
    private readonly List<string> m_Snapshot = new(16);
    private readonly List<AmendmentData> m_Amendments = new(32);

    private Gender m_PartnerGender;
    private bool m_CanPlayVO;
    private bool m_VOForceDisabled;
    private bool m_VOHasError;
    private int m_ForbidDialog;
    private AudioHandle m_CurrentVOHandle;
    private int m_CurrentVOFile;
    private VOType m_CurrentVOType;
    private Routine m_LoadFailedWatcher;
    private Messenger m_Messenger;

    /// <summary>How many forbids now hold the failure dialog back.</summary>
    internal int ForbidCount => m_ForbidDialog;

    /// <summary>Whether a load failure is flagged and not yet resolved.</summary>
    internal bool HasError => m_VOHasError;

    /// <summary>The line playing now (or the null handle) and the kind last started.</summary>
    internal AudioHandle CurrentHandle => m_CurrentVOHandle;
    internal VOType CurrentType => m_CurrentVOType;

    /// <summary>The loaded lines by key, for each kind.</summary>
    internal IReadOnlyDictionary<string, int> LoadedClientVO => m_LoadedClientVO;
    internal IReadOnlyDictionary<string, int> LoadedPartnerVO => m_LoadedPartnerVO;
    internal IReadOnlyDictionary<string, int> LoadedAmendmentVO => m_LoadedAmendmentVO;

    /// <summary>Whether the load-failure watcher exists (running or paused).</summary>
    internal bool IsWatching => m_LoadFailedWatcher.IsRunning;

    protected override void OnFirstFrame()
    {
        GameCtrl.Link(this);
        m_CanPlayVO = VOEnabledByLanguage();
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnWorldUnload, UnloadAll)
            .Register(FlowCtrl.MsgOutput_OnWorldStartLoading, OnWorldStartLoading)
            .Register(FlowCtrl.MsgOutput_OnNextDay, OnNextDay)
            .Register<string>(DataCtrl.MsgOutput_OnLocaleChanged, OnLocaleChanged)
            .Register(MsgInput_AllowDisconnectDialog, OnAllowDialog)
            .Register(FlowCtrl.MsgOutput_OnTransitionComplete, OnAllowDialog)
            .Register(MsgInput_ForbidDisconnectDialog, OnForbidDialog);
    }

    /// <summary>A screen that must not be interrupted by the failure dialog holds it back while shown.</summary>
    public static void ForbidDisconnectPopup() => Messenger.Root.Broadcast(MsgInput_ForbidDisconnectDialog);

    /// <summary>Releases one hold of <see cref="ForbidDisconnectPopup"/>.</summary>
    public static void AllowDisconnectPopup() => Messenger.Root.Broadcast(MsgInput_AllowDisconnectDialog);

    /// <summary>Forwards to the audio engine's dynamic load; a sample id, 0 without an audio manager.</summary>
    public static int LoadDynamicSample(string inPath) => AudioEngine.Dynamic.LoadSampleFromResources(inPath);

    /// <summary>Voice lines play only in English, and never again once the player gave them up.</summary>
    public bool IsAvailable => VOEnabledByLanguage() && !m_VOForceDisabled;

    private static bool VOEnabledByLanguage()
    {
        SettingsCtrl? settings = DataCtrl.UserSettings;
        return settings != null && settings.GetVOEnabled();
    }

    // ---- loading ----

    /// <summary>Loads the case lines of the day's clients, releasing the lines of cases no longer queued.</summary>
    public void LoadClientVO(List<ClientState> inClients)
    {
        if (m_VOForceDisabled)
            return;
        TakeSnapshot(m_LoadedClientVO);
        for (int i = 0; i < inClients.Count; i++)
        {
            CaseData? data = inClients[i].Case;
            if (data != null)
                Load(m_LoadedClientVO, data.ID, CLIENT_FOLDER + data.ID);
        }
        FinishLoad(m_LoadedClientVO);
    }

    /// <summary>Loads the partner lines by key in the partner's folder, releasing the lines not asked for again.</summary>
    public void LoadPartnerVO(string[] inKeys)
    {
        if (m_VOForceDisabled)
            return;
        TakeSnapshot(m_LoadedPartnerVO);
        string folder = PartnerFolder();
        foreach (string key in inKeys)
        {
            if (!PRELOADED_PARTNER_VO.ContainsKey(key))
                Load(m_LoadedPartnerVO, key, folder + key);
        }
        FinishLoad(m_LoadedPartnerVO);
    }

    /// <summary>Loads the partner's reading of every amendment of the running game's mode.</summary>
    public void LoadAmendmentVO()
    {
        TakeSnapshot(m_LoadedAmendmentVO);
        SessionCtrl? session = GameCtrl.Session;
        GameDB? db = session != null ? session.DB : null;
        if (db != null)
        {
            m_Amendments.Clear();
            List<AmendmentData>? amendments = m_Amendments;
            db.GetAmendments(ref amendments);
            string folder = PartnerFolder();
            foreach (AmendmentData amendment in m_Amendments)
                Load(m_LoadedAmendmentVO, amendment.ID, folder + amendment.ID);
            m_Amendments.Clear();
        }
        FinishLoad(m_LoadedAmendmentVO);
    }

    private string PartnerFolder() => m_PartnerGender == Gender.Male ? PARTNER_MALE_FOLDER : PARTNER_FEMALE_FOLDER;

    private void TakeSnapshot(Dictionary<string, int> inMap)
    {
        m_Snapshot.Clear();
        foreach (string key in inMap.Keys)
            m_Snapshot.Add(key);
    }

    private void Load(Dictionary<string, int> ioMap, string inKey, string inPath)
    {
        // A scene checked without the audio engine loads nothing.
        if (!AudioMgr.Exists())
            return;
        int id = AudioEngine.Dynamic.LoadSampleFromResources(inPath);
        if (id == 0)
            return;
        ioMap[inKey] = id;
        m_OwnReferences[id] = m_OwnReferences.GetValueOrDefault(id) + 1;
    }

    // The snapshot's lines drop the reference of their earlier load: a line asked for again keeps
    // the new one, a line only in the old set is unloaded.
    private void FinishLoad(Dictionary<string, int> ioMap)
    {
        foreach (string key in m_Snapshot)
        {
            if (ioMap.TryGetValue(key, out int id) && ReleaseOwn(id))
                ioMap.Remove(key);
        }
        m_Snapshot.Clear();
        if (!m_LoadFailedWatcher.IsRunning || m_VOHasError)
            this.ReplaceRoutine(ref m_LoadFailedWatcher, WatchForVOLoadFail());
    }

    // Drops one of this controller's references; true when the sample is gone. Without an audio
    // manager nothing can be released, and the entry is forgotten all the same.
    private bool ReleaseOwn(int inId)
    {
        int own = m_OwnReferences.GetValueOrDefault(inId);
        if (own <= 0)
            return true;
        if (own == 1)
            m_OwnReferences.Remove(inId);
        else
            m_OwnReferences[inId] = own - 1;
        return !AudioMgr.Exists() || AudioEngine.Dynamic.ReleaseSample(inId);
    }

    private void OnWorldStartLoading()
    {
        if (m_VOForceDisabled)
            return;
        SaveState? save = RunningSave();
        if (save != null)
        {
            m_PartnerGender = save.Firm.PartnerAvatar is { } partner ? partner.Gender : Gender.Invalid;
            if (save.Location == SaveLocation.Ending)
                LoadPartnerVO(EndingView.PARTNER_VO_ENDING);
            else
            {
                LoadAmendmentVO();
                if (save.Settings.TutorialEnabled)
                    LoadPartnerVO(save.Day == 0 ? TutorialCtrl.PARTNER_VO_FIRST_DAY : TutorialCtrl.PARTNER_VO_SECOND_DAY_FROMLOAD);
            }
        }
        OnForbidDialog();
    }

    private void OnNextDay()
    {
        if (m_VOForceDisabled)
            return;
        SaveState? save = RunningSave();
        if (save == null)
            return;
        if (save.Location == SaveLocation.Ending)
            LoadPartnerVO(EndingView.PARTNER_VO_ENDING);
        else if (save.Settings.TutorialEnabled && save.Day == 1)
            LoadPartnerVO(TutorialCtrl.PARTNER_VO_SECOND_DAY_ADVANCE);
    }

    private static SaveState? RunningSave()
    {
        SessionCtrl? session = GameCtrl.Session;
        return session != null ? session.State : null;
    }

    // ---- playing ----

    /// <summary>A client tells its case, when its line is loaded.</summary>
    public void PlayClientVO(ClientState inClient)
    {
        if (m_VOForceDisabled || inClient.Case == null)
            return;
        if (m_LoadedClientVO.TryGetValue(inClient.Case.ID, out int id))
            PlayVoiceover(id, VOType.Client);
    }

    /// <summary>The partner reads an amendment, when its line is loaded.</summary>
    public void PlayAmendmentVO(AmendmentData inAmendment)
    {
        if (m_VOForceDisabled)
            return;
        if (m_LoadedAmendmentVO.TryGetValue(inAmendment.ID, out int id))
            PlayVoiceover(id, VOType.Amendment);
    }

    /// <summary>A partner line by its key: a loaded one, else one of the intro's bank samples.</summary>
    public void PlayPartnerVO(string inKey)
    {
        if (m_VOForceDisabled)
            return;
        if (m_LoadedPartnerVO.TryGetValue(inKey, out int id) || PRELOADED_PARTNER_VO.TryGetValue(inKey, out id))
            PlayVoiceover(id, VOType.Partner);
    }

    private void PlayVoiceover(int inSampleID, VOType inType)
    {
        if (!m_CanPlayVO || AudioEngine.Settings.GetMute(AudioResource.BUSES.MASTER) || AudioEngine.Settings.GetMute(AudioResource.BUSES.VO))
            return;
        if (AudioEngine.Settings.GetVolume(AudioResource.BUSES.MASTER) * AudioEngine.Settings.GetVolume(AudioResource.BUSES.VO) <= 0f)
            return;
        if (inSampleID == m_CurrentVOFile)
            StopLine(0f);
        else
            StopLine(inType == m_CurrentVOType ? FADE_SAME_TYPE : FADE_OTHER_TYPE);
        m_CurrentVOFile = inSampleID;
        m_CurrentVOType = inType;
        if (inSampleID == 0)
        {
            m_CurrentVOHandle = AudioHandle.Null;
            return;
        }
        m_CurrentVOHandle = AudioEngine.PostEvent(AudioResource.EVENTS.GAME_VO_SLOT, null, AudioEventFlags.PlayManually)
            .OverrideSample(inSampleID)
            .Play();
    }

    /// <summary>The kinds the last stop asked for (none before one).</summary>
    internal VOType LastStopRequest { get; private set; }

    /// <summary>Fades out the current line when its kind is in the mask.</summary>
    public void StopVO(VOType inTypes)
    {
        LastStopRequest = inTypes;
        if ((m_CurrentVOType & inTypes) == 0 || !LineLives)
            return;
        StopLine(FADE_STOP);
        m_CurrentVOFile = 0;
        m_CurrentVOType = 0;
        m_CurrentVOHandle = AudioHandle.Null;
    }

    /// <summary>Waits until the current line has finished (or, with none, the fallback silence), then the closing pause.</summary>
    public IEnumerator WaitForVO(float inClosingPause, float inFallbackSilence)
    {
        if (LineLives && m_CurrentVOHandle.Wait() is { } line)
            return WaitForLine(line, inClosingPause);
        return WaitWithoutVO(inClosingPause, inFallbackSilence);
    }

    // The handle of a line, checked only while the audio engine runs (a handle asked after its
    // shutdown fails loudly).
    private bool LineLives => m_CurrentVOHandle != AudioHandle.Null && AudioMgr.Exists() && m_CurrentVOHandle.Exists();

    private void StopLine(float inFade)
    {
        if (LineLives)
            m_CurrentVOHandle.Stop(inFade, Curve.Smooth);
    }

    private static IEnumerator WaitForLine(IEnumerator inLine, float inClosingPause)
    {
        yield return inLine;
        if (inClosingPause > 0f)
            yield return Routine.WaitSeconds(inClosingPause);
    }

    /// <summary>The wait for a voice line when none plays: the fallback silence, then the closing pause.</summary>
    public static IEnumerator WaitWithoutVO(float inClosingPause, float inFallbackSilence)
    {
        if (inFallbackSilence > 0f)
            yield return Routine.WaitSeconds(inFallbackSilence);
        if (inClosingPause > 0f)
            yield return Routine.WaitSeconds(inClosingPause);
    }

    // ---- unloading, giving up, errors ----

    /// <summary>
    /// Stops the current line and forgets every loaded line, dropping only the references this
    /// controller took (a sample other code also holds stays loaded); resets the error and the
    /// dialog's hold count for the next world.
    /// </summary>
    public void UnloadAll()
    {
        StopLine(0f);
        m_CurrentVOHandle = AudioHandle.Null;
        m_CurrentVOFile = 0;
        if (AudioMgr.Exists())
        {
            foreach (KeyValuePair<int, int> pair in m_OwnReferences)
            {
                for (int i = 0; i < pair.Value && !AudioEngine.Dynamic.ReleaseSample(pair.Key); i++) { }
            }
        }
        m_OwnReferences.Clear();
        m_LoadedClientVO.Clear();
        m_LoadedPartnerVO.Clear();
        m_LoadedAmendmentVO.Clear();
        m_VOHasError = false;
        m_ForbidDialog = 0;
        m_LoadFailedWatcher.Stop();
    }

    /// <summary>The player goes on without voice-over: final for the run.</summary>
    public void ForceDisabled()
    {
        m_VOForceDisabled = true;
        UnloadAll();
        Messenger.Root.Broadcast(MsgOutput_VODisabled);
    }

    /// <summary>A retry of the failed loads succeeded.</summary>
    public void ClearErrors()
    {
        m_VOHasError = false;
        m_LoadFailedWatcher.Stop();
    }

    private IEnumerator WatchForVOLoadFail()
    {
        if (!AudioMgr.Exists())
            yield break;
        if (AudioEngine.WaitToFinishLoading(true) is { } loading)
            yield return loading;
        if (!AudioEngine.Dynamic.DynamicSamplesFailed())
            yield break;
        m_VOHasError = true;
        if (!m_CanPlayVO || m_ForbidDialog > 0)
        {
            m_LoadFailedWatcher.Pause();
            yield return null;
        }
        DisconnectVOView.Show();
    }

    private void OnForbidDialog()
    {
        m_ForbidDialog++;
        if (m_VOHasError)
            m_LoadFailedWatcher.Pause();
    }

    // An allow without a matching forbid leaves the count at 0.
    private void OnAllowDialog()
    {
        if (m_ForbidDialog <= 0)
            return;
        m_ForbidDialog--;
        if (m_VOHasError && m_ForbidDialog <= 0 && m_CanPlayVO)
            m_LoadFailedWatcher.Resume();
    }

    private void OnLocaleChanged(string inCode)
    {
        m_CanPlayVO = VOEnabledByLanguage();
        if (m_CanPlayVO && m_ForbidDialog <= 0)
            m_LoadFailedWatcher.Resume();
    }
}
