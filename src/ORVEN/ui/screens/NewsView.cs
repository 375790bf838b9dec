using System.Collections;
using System.Globalization;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Assets;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.UI.Screens;

/// <summary>
/// The newspaper that ends every working day. When the day ends it writes the day's edition over
/// a few frames: the feature in the middle column, the upgrade suggestion, a filler story and the
/// advertisement in the sidebar, one article per trial (or one about the day's clients) in the
/// right column. <see cref="Open"/> shows it once the edition is written; around opening and
/// closing it switches the overlay, the office's drawing, the camera, the sound and the music, and
/// its close sends the game on to the next day at once and announces "NewsView::Closed" four
/// seconds later.
///
/// The paper's object stays active while hidden (its edition and closing routines run on it); its
/// animator shows or hides the page.
///
/// Hooks: the base creation hook hides it once its animator is ready; before its first frame it
/// registers its handlers and binds the close button. Its disable hook (the base first) releases
/// the feature picture and, when the paper is taken away while shown, switches the office's
/// drawing back on and the news occlusion off.
/// </summary>
public sealed partial class NewsView : View
{
    /// <summary>The paper opens; the HUD and the help reference react.</summary>
    public static readonly MsgType MsgInput_Open = MsgType.Declare("NewsView::Open").Force().RequireListener();

    /// <summary>The newspaper begins to close, before the next day begins.</summary>
    public static readonly MsgType MsgOutput_StartClose = MsgType.Declare("NewsView::StartClose").Force();

    /// <summary>The newspaper's closing sequence has ended.</summary>
    public static readonly MsgType MsgOutput_Closed = MsgType.Declare("NewsView::Closed").Force();

    /// <summary>Asked for the edition's suggestions: every accessible group adds the next element of each unfinished path.</summary>
    public static readonly MsgType<SelectVisibleUpgradeArgs> MsgInput_SelectVisibleUpgrades =
        MsgType.Declare<SelectVisibleUpgradeArgs>("NewsView::SelectVisibleUpgrades").Force().Immediate();

    /// <summary>The packaged folder of the feature pictures, each named after its article.</summary>
    public const string FEATURE_PICTURES = "Textures/Newspaper/";

    public const string FEATURE_DAY = "Feature_Day";
    public const string FEATURE_DOING_POORLY = "Feature_DoingPoorly";
    public const string FIRST_FILLER = "Filler_Variant0";
    public const string AD_VARIANT = "Ad_Variant";
    public const string UPGRADE_LAWYERS = "Upgrade_Lawyers";
    public const string UPGRADE_ALL_UPGRADED = "Upgrade_AllUpgraded";
    public const string UPGRADE_PLACEHOLDER = "Upgrade_Placeholder";
    public const string MISC_COME_BACK_TOMORROW = "Misc_ComeBackTomorrow";
    public const string MISC_RAGE_OUT = "Misc_RageOut";

    private const string LOG_PREFIX = "[NewsView] ";

    private const float OVERLAY_DELAY = 1f;
    private const float COLLECT_DELAY = 0.8f;
    private const float OCCLUSION_FADE = 1f;
    private const float DAY_REMAINING_FADE = 5f;
    private const float MUSIC_FADE = 1f;
    private const float CAMERA_DELAY = 1.5f;
    private const float CAMERA_MOVE = 2f;
    private const float CLOSE_REST = 2.5f;
    private const string POSE_DESK = "atDesk";
    private const string POSE_OFFICE = "officeView";

    // Scene data: the screen.
    internal Animator? m_Animator;
    internal ScrollRect?[]? m_ScrollsToReset;
    internal Button? m_CloseButton;

    // Scene data: the edition.
    internal NewsArticleSlot? m_MiddleColumn;
    internal NewsArticleSlot?[] m_LeftColumn = [];
    internal NewsArticleSlot?[] m_RightColumn = [];
    internal SceneObject?[] m_AdArticleGroups = [];
    internal SceneObject? m_SuggestionArticleGroup;
    internal Image? m_SuggestionArticleBackground;
    internal Image? m_SuggestionArticleIcon;
    internal int m_NumTooExpensiveSuggestionArticles = 2;
    internal float m_HireLawyerSuggestionArticleChance = 0.3f;
    internal int m_HireLawyerSuggestionArticlePrestigeThreshold = 250;

    private Messenger m_Messenger;
    private Routine m_OpenRoutine;
    private Routine m_ShowHideRoutine;
    private Routine m_LoadingRoutine;
    internal List<NewsArticleData>? m_FillerArticles;
    private Sprite? m_ArticleSprite;
    private bool m_WorldHidden;
    private bool m_Occluded;

    // The edition's working lists, kept for the next edition.
    private readonly NewsArticleSlot.Request?[] m_SidebarRequests = new NewsArticleSlot.Request?[3];
    private readonly List<NewsArticleSlot.Request?> m_TrialRequests = new();
    private List<UpgradeData> m_Candidates = new();

    /// <summary>Opens the newspaper; the returned wait ends when it has closed.</summary>
    public static IEnumerator Open()
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open);
        return root.WaitFor(MsgOutput_Closed);
    }

    /// <summary>The upgrade elements offered, filled by the receivers of the query.</summary>
    public partial class SelectVisibleUpgradeArgs
    {
        public readonly List<UpgradeElement> AvailableUpgradeElements = new();
    }

    /// <summary>Whether the day's edition is still being written.</summary>
    public bool IsWriting => m_LoadingRoutine.IsRunning;

    /// <summary>The feature picture held for this edition.</summary>
    public Sprite? ArticleSprite => m_ArticleSprite;

    public Button? CloseButton => m_CloseButton;

    public NewsArticleSlot? MiddleColumn => m_MiddleColumn;

    public IReadOnlyList<NewsArticleSlot?> LeftColumn => m_LeftColumn;

    public IReadOnlyList<NewsArticleSlot?> RightColumn => m_RightColumn;

    /// <summary>Whether the paper's animator is told to show the page.</summary>
    public bool IsPageShown => m_Animator != null && m_Animator.GetBool(ANIM_ON);

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_Open, TryOpen)
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd)
            .Register(WorldCtrl.MsgInput_RefreshWorld, OnRefreshWorld);
        if (m_CloseButton != null)
            m_CloseButton.OnClick.AddListener(TryClose);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UnloadArticleSprite();
        // Taken away while shown (the office unloaded under it), it never hears its close: the
        // office would stay undrawn and the news occlusion on into the next game.
        if (!Messenger.IsInitialized())
            return;
        if (m_WorldHidden)
            ShowWorld();
        if (m_Occluded)
        {
            m_Occluded = false;
            if (AudioEngine.Params is { } parameters)
                parameters.SetRealtime(AudioResource.PARAMS.NEWS_OCCLUSION, 0f, 0f, Curve.Linear);
        }
    }

    private void TryOpen() => this.ReplaceRoutine(ref m_OpenRoutine, OpenWhenWritten());

    private IEnumerator OpenWhenWritten()
    {
        if (m_LoadingRoutine.IsRunning)
            yield return m_LoadingRoutine;
        Show(false);
    }

    private void TryClose() => Hide(false);

    // ---- showing and hiding ----

    protected override void OnShow(DisplayContext inContext)
    {
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ANIM_ON, true);
        this.ReplaceRoutine(ref m_ShowHideRoutine, PostOpen());
        if (AudioEngine.Params is { } parameters)
        {
            parameters.SetRealtime(AudioResource.PARAMS.NEWS_OCCLUSION, 1f, OCCLUSION_FADE, Curve.Linear);
            m_Occluded = true;
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.NEWSWEBSITE_OPEN);
        if (m_ScrollsToReset is { } scrolls)
            foreach (ScrollRect? scroll in scrolls)
                if (scroll != null)
                    scroll.VerticalNormalizedPosition = 1f;
    }

    private IEnumerator PostOpen()
    {
        m_Messenger.Broadcast(Overlay.MsgInput_HideAll);
        yield return Routine.WaitSeconds(OVERLAY_DELAY);
        if (IsShowing)
        {
            m_Messenger.Broadcast(Overlay.MsgInput_ShowNewspaper);
            CameraCtrl? camera = GameCtrl.Camera;
            if (camera != null && camera.IsWorldRenderingEnabled())
            {
                camera.DisableWorldRendering();
                m_WorldHidden = true;
            }
        }
        yield return Routine.WaitSeconds(COLLECT_DELAY);
        GC.Collect();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_Animator!.SetBool(ANIM_ON, false);
        if (inContext == DisplayContext.Initialize)
            return;
        CameraCtrl? camera = GameCtrl.Camera;
        ShowWorld();
        m_Messenger.Broadcast(FlowCtrl.MsgOutput_OnNextDay);
        if (camera != null)
            camera.TransitionTo(POSE_DESK, 0f, Curve.Smooth);
        this.ReplaceRoutine(ref m_ShowHideRoutine, PostClose());
        AudioEngine.PostEvent(AudioResource.EVENTS.NEWSWEBSITE_CLOSE);
    }

    private IEnumerator PostClose()
    {
        m_Messenger.Broadcast(Overlay.MsgInput_HideAll);
        m_Messenger.Broadcast(MsgOutput_StartClose);
        if (AudioEngine.Params is { } parameters)
        {
            parameters.SetRealtime(AudioResource.PARAMS.NEWS_OCCLUSION, 0f, OCCLUSION_FADE, Curve.Linear);
            parameters.SetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, 1f, DAY_REMAINING_FADE, Curve.Linear);
            m_Occluded = false;
        }
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Play(MusicCtrl.Song.None, MUSIC_FADE);
        yield return Routine.WaitSeconds(CAMERA_DELAY);
        // Started, not waited for: the paper's close ends while the camera still glides.
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera.TransitionTo(POSE_OFFICE, CAMERA_MOVE, Curve.CubeInOut);
        yield return Routine.WaitSeconds(CLOSE_REST);
        m_Messenger.Broadcast(MsgOutput_Closed);
        m_Messenger.Broadcast(Overlay.MsgInput_ShowGame);
        UnloadArticleSprite();
    }

    private void ShowWorld()
    {
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera.EnableWorldRendering();
        m_WorldHidden = false;
    }

    /// <summary>Takes the feature picture out of the middle column and lets go of it.</summary>
    public void UnloadArticleSprite()
    {
        if (m_MiddleColumn != null)
            m_MiddleColumn.ClearImage();
        if (m_ArticleSprite is not { } sprite)
            return;
        m_ArticleSprite = null;
        Resources.Unload(sprite);
        Resources.Unload(sprite.Texture);
    }

    // ---- the edition ----

    private void OnDayEnd(DayStats inStats) => this.ReplaceRoutine(ref m_LoadingRoutine, GenerateArticles(inStats));

    // A loaded game starts its fillers afresh.
    private void OnRefreshWorld()
    {
        m_LoadingRoutine.Stop();
        if (m_FillerArticles is not null)
        {
            m_FillerArticles.Clear();
            m_FillerArticles = null;
        }
    }

    private IEnumerator GenerateArticles(DayStats inStats)
    {
        yield return GenerateFeature(inStats);
        yield return GenerateSidebar(inStats);
        yield return GenerateTrials(inStats);
    }

    private static SaveState? Save
    {
        get
        {
            return GameCtrl.State;
        }
    }

    private static GameDB? Database
    {
        get
        {
            return GameCtrl.DB;
        }
    }

    private IEnumerator GenerateFeature(DayStats inStats)
    {
        // A second edition while the last picture is still held would drop it unreleased.
        UnloadArticleSprite();
        string id = inStats.CasesWon != 0 || inStats.DayIndex < 1
            ? FEATURE_DAY + (inStats.DayIndex + 1).ToString(CultureInfo.InvariantCulture)
            : FEATURE_DOING_POORLY;
        NewsArticleData? record = Database?.GetArticle(id);
        if (record is null)
        {
            Fill(m_MiddleColumn, null);
            yield break;
        }
        var request = new NewsArticleSlot.Request { Article = record.Article };
        if (record.HasImage)
        {
            ResourceRequest<object> load = Resources.LoadAsync(FEATURE_PICTURES + record.ID);
            yield return load;
            m_ArticleSprite = load.RawAsset as Sprite;
            request.Image = m_ArticleSprite;
        }
        Fill(m_MiddleColumn, request);
    }

    private IEnumerator GenerateSidebar(DayStats inStats)
    {
        int count = inStats.AdLevel > 0 ? 3 : 2;
        for (int i = 0; i < m_AdArticleGroups.Length; i++)
        {
            if (m_AdArticleGroups[i] != null)
                m_AdArticleGroups[i]!.SetActive(i == inStats.AdLevel);
            yield return null;
        }
        m_SidebarRequests[0] = GenerateSuggestion(inStats);
        m_SidebarRequests[1] = GenerateFillerArticle(inStats);
        m_SidebarRequests[2] = count == 3 ? GenerateAdArticle(inStats) : null;
        for (int i = 0; i < m_LeftColumn.Length; i++)
        {
            if (i < count)
                Fill(m_LeftColumn[i], m_SidebarRequests[i]);
            else if (m_LeftColumn[i] != null)
                m_LeftColumn[i]!.Clear();
            yield return null;
        }
    }

    private NewsArticleSlot.Request? GenerateFillerArticle(DayStats inStats)
    {
        SaveState? save = Save;
        GameDB? database = Database;
        if (save is null || database is null)
            return null;
        NewsArticleData? record;
        if (inStats.DayIndex == 0)
        {
            record = database.GetArticle(FIRST_FILLER);
        }
        else
        {
            List<NewsArticleData>? fillers = m_FillerArticles;
            if (fillers is null)
            {
                database.GetArticles(ref fillers, NewsArticleType.Filler);
                save.News.RemoveSeenArticles(ref fillers);
                SharedRandom.Shuffle(fillers);
                m_FillerArticles = fillers;
            }
            if (fillers.Count == 0)
            {
                database.GetArticles(ref fillers, NewsArticleType.Filler);
                SharedRandom.Shuffle(fillers);
            }
            if (fillers.Count == 0)
            {
                Log.Warning(LOG_PREFIX + "The content has no filler article for this game; the filler is left out.", this);
                return null;
            }
            record = fillers[^1];
            fillers.RemoveAt(fillers.Count - 1);
        }
        if (record is null)
            return null;
        save.News.SeenArticle(record);
        return ArticleRequest(record);
    }

    private static NewsArticleSlot.Request? GenerateAdArticle(DayStats inStats)
    {
        NewsArticleData? record = Database?.GetArticle(AD_VARIANT + (inStats.AdLevel - 1).ToString(CultureInfo.InvariantCulture));
        return record is null ? null : ArticleRequest(record);
    }

    // The article and, when it has one, its picture from the image settings.
    private static NewsArticleSlot.Request ArticleRequest(NewsArticleData inRecord)
    {
        var request = new NewsArticleSlot.Request { Article = inRecord.Article };
        if (inRecord.HasImage && DataCtrl.Images is { } images && images.TryGetArticleImage(inRecord.ID, out Sprite? sprite))
            request.Image = sprite;
        return request;
    }

    private NewsArticleSlot.Request? GenerateSuggestion(DayStats inStats)
    {
        SaveState? save = Save;
        GameDB? database = Database;
        if (save is null || database is null)
        {
            ShowSuggestionBadge(null, null);
            return null;
        }
        var query = new SelectVisibleUpgradeArgs();
        m_Messenger.Broadcast(MsgInput_SelectVisibleUpgrades, query);
        List<UpgradeElement> visible = query.AvailableUpgradeElements;

        string id;
        UpgradeElement? element = null;
        if (visible.Count == 0)
        {
            id = save.Firm.NumLawyers > 5 ? UPGRADE_ALL_UPGRADED : UPGRADE_LAWYERS;
        }
        else if (!save.News.HasSeenArticle(UPGRADE_LAWYERS) && inStats.PrestigeFinal >= m_HireLawyerSuggestionArticlePrestigeThreshold
            && SharedRandom.Chance(m_HireLawyerSuggestionArticleChance))
        {
            id = UPGRADE_LAWYERS;
        }
        else
        {
            UpgradeData? chosen = PickSuggestedUpgrade(visible, database, save, inStats.PrestigeFinal);
            id = chosen is null || string.IsNullOrEmpty(chosen.ArticleID) ? UPGRADE_PLACEHOLDER : chosen.ArticleID;
            if (chosen is not null)
            {
                foreach (UpgradeElement candidate in visible)
                {
                    if (candidate.UpgradeId == chosen.ID)
                    {
                        element = candidate;
                        break;
                    }
                }
            }
        }

        NewsArticleData? record = database.GetArticle(id);
        if (record is null)
        {
            ShowSuggestionBadge(null, null);
            return null;
        }
        save.News.SeenArticle(record);
        ShowSuggestionBadge(record, element);
        return ArticleRequest(record);
    }

    // One of the visible upgrades: not yet suggested and not bought where possible, every
    // affordable one and the cheapest few beyond the prestige, drawn at random.
    private UpgradeData? PickSuggestedUpgrade(List<UpgradeElement> inVisible, GameDB inDatabase, SaveState inSave, int inPrestige)
    {
        List<UpgradeData> candidates = m_Candidates;
        candidates.Clear();
        foreach (UpgradeElement element in inVisible)
            if (inDatabase.GetUpgrade(element.UpgradeId) is { } upgrade && !inSave.News.HasSeenArticle(upgrade.ArticleID))
                candidates.Add(upgrade);
        if (candidates.Count == 0)
            AddAll(candidates, inVisible, inDatabase);
        inSave.Upgrades.RemovePurchasedUpgrades(ref m_Candidates);
        candidates = m_Candidates;
        if (candidates.Count == 0)
            AddAll(candidates, inVisible, inDatabase);
        // The groups leave out upgrades the content lacks; none left means none of them is known.
        if (candidates.Count == 0)
            return null;

        SortByCost(candidates);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].Cost > inPrestige)
            {
                int keep = i + m_NumTooExpensiveSuggestionArticles;
                if (keep < candidates.Count)
                    candidates.RemoveRange(keep, candidates.Count - keep);
                break;
            }
        }
        return candidates[SharedRandom.PickIndex(candidates.Count)];
    }

    private static void AddAll(List<UpgradeData> ioCandidates, List<UpgradeElement> inVisible, GameDB inDatabase)
    {
        foreach (UpgradeElement element in inVisible)
            if (inDatabase.GetUpgrade(element.UpgradeId) is { } upgrade)
                ioCandidates.Add(upgrade);
    }

    // Stable, so that one seed gives one edition: equal costs keep the groups' answer order.
    private static void SortByCost(List<UpgradeData> ioList)
    {
        for (int i = 1; i < ioList.Count; i++)
        {
            UpgradeData item = ioList[i];
            int j = i - 1;
            while (j >= 0 && ioList[j].Cost > item.Cost)
            {
                ioList[j + 1] = ioList[j];
                j--;
            }
            ioList[j + 1] = item;
        }
    }

    private void ShowSuggestionBadge(NewsArticleData? inRecord, UpgradeElement? inElement)
    {
        bool shown = inRecord is not null && inElement != null;
        if (m_SuggestionArticleGroup != null)
            m_SuggestionArticleGroup.SetActive(shown);
        if (!shown)
            return;
        if (m_SuggestionArticleBackground != null)
            m_SuggestionArticleBackground.Color = inRecord!.ImageBGColor;
        if (m_SuggestionArticleIcon != null)
            m_SuggestionArticleIcon.Sprite = inElement!.UpgradeIcon;
    }

    private IEnumerator GenerateTrials(DayStats inStats)
    {
        m_TrialRequests.Clear();
        IReadOnlyList<TrialResults> trials = inStats.Trials;
        if (trials.Count > 0)
        {
            for (int i = 0; i < trials.Count; i++)
                m_TrialRequests.Add(GenerateTrialArticle(trials[i]));
        }
        else
        {
            string id = inStats.CasesDeferred > inStats.CasesRagedNoSeat + inStats.CasesRagedPatience ? MISC_COME_BACK_TOMORROW : MISC_RAGE_OUT;
            NewsArticleData? record = Database?.GetArticle(id);
            m_TrialRequests.Add(record is null ? null : ArticleRequest(record));
        }
        if (m_TrialRequests.Count == 1 && m_TrialRequests[0] is { } single)
            m_TrialRequests[0] = single with { AllowExpansion = false };

        for (int i = 0; i < m_RightColumn.Length; i++)
        {
            if (i < m_TrialRequests.Count)
                Fill(m_RightColumn[i], m_TrialRequests[i]);
            else if (m_RightColumn[i] != null)
                m_RightColumn[i]!.Clear();
            yield return null;
        }
    }

    private static NewsArticleSlot.Request? GenerateTrialArticle(TrialResults inTrial)
    {
        CaseData? trialCase = inTrial.Client?.Case;
        if (trialCase is null)
        {
            Log.Warning(LOG_PREFIX + "A trial without a client or case has no article; its slot stays empty.");
            return null;
        }
        var request = new NewsArticleSlot.Request { HasAmendment = true, Context = inTrial.Strings, AllowExpansion = true };
        if (trialCase.IsValid)
            request.Amendment = Database?.GetAmendment(trialCase.AmendmentID);
        if (inTrial.Firm == FirmID.Rival)
            request.Article = trialCase.RivalArticle;
        else
            request.Article = inTrial.Win == WinState.WonWithRight ? trialCase.WinArticle : trialCase.LoseArticle;
        return request;
    }

    // A missing record leaves its slot empty rather than printing an article with no text.
    private static void Fill(NewsArticleSlot? inSlot, NewsArticleSlot.Request? inRequest)
    {
        if (inSlot == null)
            return;
        if (inRequest is { } request)
            inSlot!.Populate(request);
        else
            inSlot!.Clear();
    }
}
