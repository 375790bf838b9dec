using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Simulation;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The player who looks, once in a game, at each of the HUD's tools (the rights review, the team
/// roster, the glossary) and at the settings: on the first working day after the tutorial's, in a
/// quiet moment (the day's clock runs, clients have come and nothing holds the day, its banner has
/// gone, no lesson of the partner's is on or to come, no tip, dialog or card open, the player's
/// character idle and alone), it clicks the tool's button, reads the screen once it has opened,
/// and closes it with its close button — the HUD's small one for a tool, the panel's own for the
/// settings — before it opens the next. While one of them is open it holds the rest of
/// the automatic player (see <see cref="Busy"/>), so the office's player does not click through it.
/// </summary>
internal sealed class ToolsPlayer(ScreenClicks inClicks)
{
    /// <summary>Frames a screen is looked at, once it has opened, before it is closed.</summary>
    public const int READ_FRAMES = 30;

    /// <summary>Frames it waits for a screen to come or go after its click before it clicks again.</summary>
    public const int PATIENCE_FRAMES = 300;

    private enum Phase
    {
        Waiting = 0,
        Opening = 1,
        Reading = 2,
        Closing = 3,
    }

    // The screens in the order they are looked at: the three tools, then the settings.
    private static readonly HudView.Tool?[] TOUR = [HudView.Tool.RightsReview, HudView.Tool.TeamReview, HudView.Tool.Glossary, null];

    private readonly ScreenClicks m_Clicks = inClicks;
    private int m_Next;
    private Phase m_Phase;
    private int m_Frames;

    /// <summary>Whether a screen of the tour is open, or on its way in or out.</summary>
    public bool Busy => m_Phase != Phase.Waiting;

    /// <summary>Whether every screen of the tour has been looked at.</summary>
    public bool Done => m_Next == TOUR.Length;

    /// <summary>Looks at the screens after a frame and perhaps acts.</summary>
    public void Frame()
    {
        if (Done)
            return;
        HudView? hud = GameScene.FindGameView<HudView>();
        // The office's screens gone with their scene: a tour under way starts again with the next one.
        if (hud == null)
        {
            Go(Phase.Waiting);
            return;
        }
        HudView.Tool? tool = TOUR[m_Next];
        View? screen = tool is { } shown ? ToolScreen(shown) : Settings();
        switch (m_Phase)
        {
            case Phase.Waiting:
                if (!IsQuiet(hud!))
                    return;
                Button? open = tool is { } t ? ToolButton(hud!, t) : SettingsButton();
                if (open != null && open.SceneObject.ActiveInHierarchy && m_Clicks.TryClick(open))
                    Go(Phase.Opening);
                return;
            case Phase.Opening:
                if (screen != null && screen.IsShowing)
                    Go(Phase.Reading);
                // A click that opened nothing: looked for again at the next quiet moment.
                else if (++m_Frames > PATIENCE_FRAMES)
                    Go(Phase.Waiting);
                return;
            case Phase.Reading:
                // Closed by the game meanwhile (the day ended): opened again later, and closed by the player then.
                if (screen == null || !screen.IsShowing)
                {
                    Go(Phase.Waiting);
                    return;
                }
                // Opened, and read for a moment before it goes.
                if (++m_Frames < READ_FRAMES)
                    return;
                // Named as its button in the HUD or the corner shows it.
                Button? opener = tool is { } t2 ? ToolButton(hud!, t2) : SettingsButton();
                string name = opener == null ? (tool is { } read ? read.ToString() : "Settings") : Narration.Label(opener.SceneObject, tool?.ToString() ?? "Settings");
                Button? close = tool is { } c ? ToolClose(hud!, c) : SettingsClose();
                // Read out once, when its close button takes the click.
                if (close == null || !close.SceneObject.ActiveInHierarchy || !ScreenPoint.TryFindOn(close.SceneObject, out _))
                    return;
                m_Clicks.Read(screen!.SceneObject, name);
                if (m_Clicks.TryClick(close, Narration.Pick("close on ", "cerrar ") + name))
                    Go(Phase.Closing);
                return;
            case Phase.Closing:
                // The settings' panel plays its way out before its object goes.
                if (screen != null && (screen.IsShowing || screen.SceneObject.ActiveSelf && tool is null))
                {
                    // A click that closed nothing is made again.
                    if (++m_Frames > PATIENCE_FRAMES)
                        Go(Phase.Reading);
                    return;
                }
                m_Next++;
                Go(Phase.Waiting);
                return;
        }
    }

    private void Go(Phase inPhase)
    {
        m_Phase = inPhase;
        m_Frames = 0;
    }

    // A moment a person would take to look around: a working day after the tutorial's, running,
    // with nothing over the office and the player's character free.
    private static bool IsQuiet(HudView inHud)
    {
        DayCtrl? day = GameCtrl.Day;
        SessionCtrl? session = GameCtrl.Session;
        WorldCtrl? world = GameCtrl.World;
        PlayerCtrl? player = world == null ? null : world.Player;
        TutorialCtrl? tutorial = GameCtrl.Tutorial;
        ClientLawyerViewMgr? dialogs = GameScene.FindGameView<ClientLawyerViewMgr>();
        NotificationView? cards = GameScene.FindGameView<NotificationView>();
        DayBannerView? banner = GameScene.FindGameView<DayBannerView>();
        ClientMgr? clients = world == null ? null : world.Clients;
        // Clients come once the day's clock has started.
        if (day == null || !day.IsDayRunning || day.PauseCount > 0 || session == null || session.State is not { Day: >= 1 }
            || clients == null || clients.SpawnedClients.Count == 0 || player == null || player.IsActing || player.HasClient
            || (tutorial != null && (tutorial.IsBusy || tutorial.QueuedCount > 0)) || (banner != null && banner.IsShowing)
            || dialogs == null || dialogs.Showing != null || !inHud.IsShowing || !inHud.m_ButtonGroup!.Interactable)
            return false;
        for (int i = 0; cards != null && i < cards.ActiveNotifications.Count; i++)
            if (cards.ActiveNotifications[i].IsMaximized)
                return false;
        // A tip of the partner's, read first.
        TutorialTooltipUI? tips = GameScene.FindGameView<TutorialTooltipUI>();
        for (int i = 0; tips != null && i < TIP_TYPES; i++)
        {
            TooltipBubble? tip = tips.GetBubble((TutorialTooltipUI.TooltipType)i);
            if (tip != null && tip.IsShowing)
                return false;
        }
        return true;
    }

    private const int TIP_TYPES = (int)TutorialTooltipUI.TooltipType.CaseAnalyzer + 1;

    private static Button? ToolButton(HudView inHud, HudView.Tool inTool) => inTool switch
    {
        HudView.Tool.RightsReview => inHud.m_RightsReviewButton,
        HudView.Tool.TeamReview => inHud.m_TeamReviewButton,
        _ => inHud.m_GlossaryButton,
    };

    // The small close button at the corner of the tool's button.
    private static Button? ToolClose(HudView inHud, HudView.Tool inTool)
    {
        Transform? close = ToolButton(inHud, inTool)!.Transform.Find("Close");
        return close == null ? null : close.SceneObject.Get<Button>();
    }

    private static View? ToolScreen(HudView.Tool inTool)
    {
        switch (inTool)
        {
            case HudView.Tool.RightsReview:
                return GameScene.FindGameView<RightsReviewView>();
            case HudView.Tool.TeamReview:
                return GameScene.FindGameView<TeamView>();
            default:
                GlossaryViewSelector? selector = GameScene.FindGameView<GlossaryViewSelector>();
                return selector == null ? null : selector.VisibleGlossary;
        }
    }

    private static Button? SettingsButton()
    {
        SceneObject? overlay = SceneObject.Find(FirstScene.OVERLAY);
        Overlay? corner = overlay == null ? null : overlay.Get<Overlay>();
        return corner == null ? null : corner.NormalGroup.Settings;
    }

    private static SettingsView? Settings()
    {
        SceneObject? views = SceneObject.Find(GameScene.SETTINGS_VIEWS);
        ViewLoader? loader = views == null ? null : views.Get<ViewLoader>();
        if (loader == null || loader.Groups.Count == 0)
            return null;
        foreach (SceneObject? view in loader.Groups[0].LoadedViews)
            if (view != null && view.TryGet(out SettingsView found))
                return found;
        return null;
    }

    private static Button? SettingsClose()
    {
        SettingsView? settings = Settings();
        return settings == null ? null : settings.m_CloseButton;
    }
}
