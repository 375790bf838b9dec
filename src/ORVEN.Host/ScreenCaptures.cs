using System.Globalization;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Clock = Stage.Clock;

namespace ORVEN.Host;

/// <summary>
/// One picture of each screen as it first shows, for a person to look at: every <see cref="View"/>
/// is heard as it shows, so a screen built later is taken without more work. A screen is drawn once
/// its opening has had <see cref="SETTLE_SECONDS"/> of unscaled time to play, or at once when it starts
/// to close before that; one capture is made at a time, in the order the screens showed. The
/// pictures are numbered in that order and named after the screen's class ("03-TitleView.png"), with
/// the object's name added for a second object of the same class; an object made again under its
/// name (the office's screens, each time the office loads) is not taken again. A screen made of
/// panels (the wizard's) shows each in a state of its animator's first layer: each state it enters
/// while shown, once its opening has settled, is taken once too ("03-GameCreationView-Panel_2.png").
/// A few screens are no view shown as such, and are heard through their own messages instead: the
/// intro's stage as the ribbon waits to be cut ("IntroCtrl"), the notification cards as the first
/// comes in ("NotificationView") and the first card opened in full ("NotificationView-Maximized"),
/// the case analyzer as it is first pulled out ("CaseAnalyzerView": shown, it is only its tab);
/// and the office in the middle of a working day, with clients in it and nothing over it
/// ("OfficeMidDay"). Four states a player reaches inside a screen are taken too, each the first
/// time: the intake card offering what to do with a client who has a right
/// ("ClientRequestView-Decision"), the match panel with an amendment picked
/// ("LawyerMatchView-Amendment"), the rights roundup while the partner speaks over it
/// ("RightsRoundupView-Speaking"), and the ending's results with their buttons in
/// ("EndingView-Results"); and the office the first time a client's patience clock shows
/// ("OfficeRage"). While a picture waits, <see cref="Busy"/> holds the automatic player, so each
/// screen is taken before the player acts on it.
/// </summary>
public sealed class ScreenCaptures : IScreenWatcher, IDisposable
{
    /// <summary>Unscaled time a screen's opening has to play before it is drawn.</summary>
    public const float SETTLE_SECONDS = 1f;

    /// <summary>How much of a working day has gone by when the office is taken in the middle of it.</summary>
    public const float MID_DAY = 0.5f;

    /// <summary>Clients in the office for its picture in the middle of the day.</summary>
    public const int MID_DAY_CLIENTS = 2;

    /// <summary>
    /// A picture to take: of a view, of one of its panels (its animator's state on the first layer),
    /// or of a screen heard through its own message, which counts as shown while its object is active.
    /// </summary>
    private readonly struct Pending(Component inScreen, string inName, float inShownAt, string? inState = null)
    {
        public readonly Component Screen = inScreen;
        public readonly string Name = inName;
        public readonly float ShownAt = inShownAt;
        public readonly string? State = inState;

        public bool IsShowing => Screen is View view ? view.IsShowing : Screen.SceneObject.ActiveInHierarchy;
    }

    /// <summary>A screen with an animator, whose panels are taken as its first layer enters each state anew.</summary>
    private sealed class Watched(View inView, Animator inAnimator, string inName)
    {
        public readonly View View = inView;
        public readonly Animator Animator = inAnimator;
        public readonly string Name = inName;

        /// <summary>When the screen was last seen to show; negative while it is hidden.</summary>
        public float ShownAt = -1f;

        /// <summary>The state taken last; null until the screen's opening has settled.</summary>
        public string? State;
    }

    private readonly HashSet<string> m_Seen = new(StringComparer.Ordinal);
    private readonly HashSet<Type> m_SeenTypes = new();
    private readonly List<Pending> m_Pending = new();
    private readonly List<Watched> m_Watched = new();
    private readonly List<string> m_Written = new();
    private ScreenCaptureRequest? m_Request;
    private string m_RequestName = "";
    private bool m_Listening;
    private NotificationView? m_Cards;
    private float m_DayPercent;

    /// <summary>Captures into the folder, which must exist.</summary>
    public ScreenCaptures(string inFolder)
    {
        Folder = inFolder;
        View.Shown += OnShown;
    }

    /// <summary>Where the pictures go.</summary>
    public string Folder { get; }

    /// <summary>The files written so far, in order.</summary>
    public IReadOnlyList<string> Written => m_Written;

    /// <summary>
    /// Heard with a picture's name in the frame it was drawn, before the game moves on: what is on
    /// screen then is what the picture shows (a layout check reads it).
    /// </summary>
    public static event Action<string>? Taken;

    /// <summary>Heard as <see cref="Taken"/> is, with the picture itself (a contrast check reads its pixels).</summary>
    public static event Action<string, Texture2D>? Pictured;

    /// <summary>
    /// Makes the run's own folder under the parent: the run's name, with a number added when a
    /// folder of that name is there already. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be made.
    /// </summary>
    public static string MakeRunFolder(string inParent, string inRunName)
    {
        Directory.CreateDirectory(inParent);
        string path = Path.Combine(inParent, inRunName);
        for (int i = 2; Path.Exists(path); i++)
            path = Path.Combine(inParent, inRunName + "-" + i.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(path);
        return path;
    }

    private void OnShown(View inView)
    {
        if (!m_Views.Contains(inView))
            m_Views.Add(inView);
        // The analyzer shows beside every intake dialog with only its tab, as the dialog's picture
        // has it already: it is taken pulled out instead.
        if (inView is CaseAnalyzerView)
            return;
        // A screen made again (the office's, each time the office loads) is the same screen.
        Type type = inView.GetType();
        string objectName = inView.SceneObject.Name;
        if (!m_Seen.Add(type.FullName + "/" + objectName))
            return;
        string name = m_SeenTypes.Add(type) ? type.Name : type.Name + "-" + FileSafe(objectName);
        m_Pending.Add(new Pending(inView, name, Clock.UnscaledTime));
        Animator? animator = inView.SceneObject.Get<Animator>();
        if (animator != null)
            m_Watched.Add(new Watched(inView, animator!, name));
    }

    // The screens that are no view shown as such, heard through their own messages once the bus has started.
    private void Listen()
    {
        if (m_Listening || !Messenger.IsInitialized())
            return;
        m_Listening = true;
        Messenger.Root
            .Register(GameCreationView.MsgInput_TapToCut, () =>
            {
                TitleCtrl? title = GameCtrl.Title;
                IntroCtrl? intro = title == null ? null : title.Intro;
                if (intro != null)
                    Heard(intro!, "IntroCtrl", Clock.UnscaledTime);
            })
            .Register(NotificationView.MsgOutput_HasNotifications, () =>
            {
                m_Cards = GameScene.FindGameView<NotificationView>();
                if (m_Cards != null)
                    Heard(m_Cards!, "NotificationView", Clock.UnscaledTime);
            })
            .Register(CaseAnalyzerView.MsgOutput_OnExpand, () =>
            {
                CaseAnalyzerView? analyzer = GameScene.FindGameView<CaseAnalyzerView>();
                if (analyzer != null)
                    Heard(analyzer!, nameof(CaseAnalyzerView), Clock.UnscaledTime);
            })
            .Register(DayCtrl.MsgOutput_OnDayStart, () => m_DayPercent = 0f)
            .Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, inUpdate => m_DayPercent = inUpdate.Percent);
    }

    private void Heard(Component inScreen, string inName, float inShownAt)
    {
        if (m_Seen.Add("/" + inName))
            m_Pending.Add(new Pending(inScreen, inName, inShownAt));
    }

    // The states players reach inside a screen, looked for after each frame until each has been taken.
    private void LookAtTheStates()
    {
        float now = Clock.UnscaledTime;
        if (!m_Seen.Contains("/ClientRequestView-Decision") && Showing<ClientRequestView>() is { } card && card.Buttons == ClientRequestView.BUTTONS_DECISION)
            Heard(card, "ClientRequestView-Decision", now);
        if (!m_Seen.Contains("/LawyerMatchView-Amendment") && Showing<LawyerMatchView>() is { } match
            && match.SceneObject.Get<Animator>() is { } animator && animator.GetBool(LawyerMatchView.ANIM_AMENDMENT_SELECTED))
            Heard(match, "LawyerMatchView-Amendment", now);
        if (!m_Seen.Contains("/OfficeRage") && GameCtrl.World is { } world && world.SceneObject.ActiveInHierarchy)
        {
            m_Rage.Clear();
            m_Roots.Clear();
            SceneManager scenes = Engine.Current.Scenes;
            scenes.Persistent.GetRootObjects(m_Roots);
            for (int i = 0; i < scenes.LoadedCount; i++)
                scenes.GetLoaded(i).GetRootObjects(m_Roots);
            foreach (SceneObject root in m_Roots)
                root.GetAllInChildren(m_Rage);
            foreach (RageEmote rage in m_Rage)
                if (rage.IsActiveAndEnabled && rage.SceneObject.Get<Animator>() is { } a && a.GetBool("On"))
                {
                    Heard(world, "OfficeRage", now - SETTLE_SECONDS);
                    break;
                }
        }
        // The partner's bubble says its line while its button to go on is up; the roundup is on the
        // screen while its board is, which the partner's line about it can outlast the view's flag.
        if (!m_Seen.Contains("/RightsRoundupView-Speaking") && GameScene.FindGameView<RightsRoundupView>() is { } roundup
            && roundup.SceneObject.Transform.Find("Roundup") is { } board && board.SceneObject.ActiveInHierarchy
            && GameScene.FindGameView<TutorialSpeechUI>() is { } speech && speech.m_PartnerBubble is { } bubble
            && bubble.AdvanceButton is { } next && next.SceneObject.ActiveInHierarchy)
            Heard(roundup, "RightsRoundupView-Speaking", now);
        // The results panel at its full height, once its buttons are in.
        if (!m_Seen.Contains("/EndingView-Results") && Showing<EndingView>() is { } ending && ending.m_PlayAgainButton is { } again
            && again.SceneObject.ActiveInHierarchy && again.Transform.LocalScale.X >= 1f)
            Heard(ending, "EndingView-Results", now);
    }

    private readonly List<RageEmote> m_Rage = new();
    private readonly List<SceneObject> m_Roots = new();

    // Every screen heard showing so far, wherever it sits: the states are looked for among them.
    private readonly List<View> m_Views = new();

    private T? Showing<T>() where T : View
    {
        for (int i = m_Views.Count - 1; i >= 0; i--)
        {
            View view = m_Views[i];
            if (view == null)
                m_Views.RemoveAt(i);
            else if (view is T found && found.IsShowing)
                return found;
        }
        return null;
    }

    // A maximised card, and the office in the middle of a working day: looked for after each frame
    // until each has been taken.
    private void LookAtTheOffice()
    {
        if (m_Cards != null && !m_Seen.Contains("/NotificationView-Maximized"))
        {
            IReadOnlyList<NotificationSlot> cards = m_Cards.ActiveNotifications;
            for (int i = 0; i < cards.Count; i++)
                if (cards[i].IsMaximized)
                    Heard(cards[i], "NotificationView-Maximized", Clock.UnscaledTime);
        }
        if (m_DayPercent < MID_DAY || m_Seen.Contains("/OfficeMidDay"))
            return;
        DayCtrl? day = GameCtrl.Day;
        WorldCtrl? world = GameCtrl.World;
        ClientMgr? clients = world == null ? null : world.Clients;
        TutorialCtrl? tutorial = GameCtrl.Tutorial;
        ClientLawyerViewMgr? dialogs = GameScene.FindGameView<ClientLawyerViewMgr>();
        // Nothing over the office: no screen holding the day, no partner's lesson, no intake dialog.
        if (day == null || !day.IsDayRunning || day.PauseCount > 0 || clients == null || clients.SpawnedClients.Count < MID_DAY_CLIENTS
            || (tutorial != null && tutorial.IsBusy) || dialogs == null || dialogs.Showing != null)
            return;
        // Already settled: the office has been on show all along.
        Heard(world!, "OfficeMidDay", Clock.UnscaledTime - SETTLE_SECONDS);
    }

    // A screen made of panels shows each in a state of its animator's first layer. Once the screen's
    // opening has settled, each state it then enters, and stays in, is a panel to take, once.
    private void WatchPanels()
    {
        float now = Clock.UnscaledTime;
        for (int i = 0; i < m_Watched.Count; i++)
        {
            Watched watched = m_Watched[i];
            if (watched.View == null || watched.Animator == null)
            {
                m_Watched.RemoveAt(i--);
                continue;
            }
            if (!watched.View.IsShowing)
            {
                watched.ShownAt = -1f;
                watched.State = null;
                continue;
            }
            if (watched.ShownAt < 0f)
                watched.ShownAt = now;
            Animator animator = watched.Animator;
            if (!animator.IsInitialized || animator.LayerCount == 0 || animator.IsInTransition(0))
                continue;
            string state = animator.GetCurrentAnimatorStateInfo(0).Name;
            if (watched.State is null)
            {
                // The opening's own states are the screen's first picture.
                if (now - watched.ShownAt >= SETTLE_SECONDS)
                    watched.State = state;
                continue;
            }
            if (state == watched.State)
                continue;
            watched.State = state;
            if (m_Seen.Add(watched.View.GetType().FullName + "/" + watched.View.SceneObject.Name + "/" + state))
                m_Pending.Add(new Pending(watched.View, watched.Name + "-" + FileSafe(state), now - SETTLE_SECONDS, state));
        }
    }

    /// <summary>Whether a picture waits to be taken or written: the automatic player holds its next action meanwhile.</summary>
    public bool Busy => m_Request is not null || m_Pending.Count > 0;

    /// <summary>Looks at the screens after a frame: writes a finished picture, or asks for the next one.</summary>
    public void Frame()
    {
        if (m_Request is not null)
        {
            if (!m_Request.IsDone)
                return;
            if (m_Request.Texture is { } texture)
            {
                Taken?.Invoke(m_RequestName);
                Pictured?.Invoke(m_RequestName, texture);
                string path = Path.Combine(Folder, (m_Written.Count + 1).ToString("00", CultureInfo.InvariantCulture) + "-" + m_RequestName + ".png");
                File.WriteAllBytes(path, texture.EncodeToPNG());
                m_Written.Add(path);
            }
            m_Request = null;
        }
        Listen();
        WatchPanels();
        LookAtTheOffice();
        LookAtTheStates();
        for (int i = 0; i < m_Pending.Count; i++)
        {
            Pending pending = m_Pending[i];
            // A screen destroyed before it settled is not drawn.
            if (pending.Screen == null)
            {
                m_Pending.RemoveAt(i--);
                continue;
            }
            if (pending.IsShowing && Clock.UnscaledTime - pending.ShownAt < SETTLE_SECONDS)
                continue;
            m_Pending.RemoveAt(i);
            // A panel already left, or a screen closed meanwhile, is not the panel any more.
            if (pending.State is not null && (!pending.IsShowing || CurrentState((View)pending.Screen) != pending.State))
            {
                i--;
                continue;
            }
            m_RequestName = pending.Name;
            m_Request = Compositor.Current.CaptureScreenAsync();
            return;
        }
    }

    private static string? CurrentState(View inView)
    {
        Animator? animator = inView.SceneObject.Get<Animator>();
        return animator == null || animator.LayerCount == 0 ? null : animator.GetCurrentAnimatorStateInfo(0).Name;
    }

    public void Dispose() => View.Shown -= OnShown;

    private static string FileSafe(string inName)
    {
        char[] name = inName.ToCharArray();
        for (int i = 0; i < name.Length; i++)
            if (!char.IsAsciiLetterOrDigit(name[i]) && name[i] != '-' && name[i] != '_')
                name[i] = '_';
        return new string(name);
    }
}
