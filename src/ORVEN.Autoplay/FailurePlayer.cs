using ORVEN.Content;
using ORVEN.Online;
using ORVEN.Core;
using Stage;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The player at the connection-failure screens (a load, a new game's registration, an upload):
/// once a screen has opened and takes input it reads the screen out and retries. A retry that
/// fails leaves the screen up with its failed line, and the player retries again once the screen
/// takes input; after <see cref="MAX_RETRIES"/> it gives up, says why, and takes the screen's other
/// way on (the device's save, going on without the report, logging out).
/// </summary>
internal sealed class FailurePlayer(ScreenClicks inClicks)
{
    /// <summary>Retries at one showing of a screen before taking its other way on.</summary>
    public const int MAX_RETRIES = 10;

    private readonly ScreenClicks m_Clicks = inClicks;
    private readonly List<Button> m_Buttons = new();
    private DisconnectView? m_Seen;
    private int m_Retries;

    /// <summary>Looks at the screens after a frame.</summary>
    public void Frame()
    {
        DisconnectView? screen = Showing();
        if (screen == null)
        {
            m_Seen = null;
            return;
        }
        // Drawn first, then read: a screen that appeared this frame has not been laid out yet.
        if (screen != m_Seen)
        {
            m_Seen = screen;
            m_Retries = 0;
            return;
        }
        Stage.Animation.Animator animator = screen!.m_Animator!;
        bool open = !animator.IsInTransition(0) && !animator.GetCurrentAnimatorStateInfo(0).IsName(DisconnectView.CLOSED_STATE);
        if (!open || screen.IsRetrying || !screen.m_CanvasGroup!.Interactable)
            return;
        if (m_Retries < MAX_RETRIES)
        {
            if (m_Clicks.ReadAndClick(screen.SceneObject, screen.m_RetryButton!, Failure))
                m_Retries++;
            return;
        }
        Button? other = OtherWayOn(screen);
        if (other == null)
            return;
        m_Clicks.Read(screen.SceneObject, Failure);
        string retry = Narration.Label(screen.m_RetryButton!.SceneObject, "TRY AGAIN");
        m_Clicks.Say(Narration.Pick("Giving up after " + m_Retries + " tries of " + retry + ": the service did not come back.",
            "Se rinde tras " + m_Retries + " intentos de " + retry + ": el servicio no volvió."));
        if (m_Clicks.TryClick(other!))
            m_Retries = 0;
    }

    // The way on that is not the retry: the device's save where the screen offers it, else the first other button shown.
    private Button? OtherWayOn(DisconnectView inScreen)
    {
        if (inScreen is DisconnectLoadView load && load.m_LocalSaveGroup != null && load.m_LocalSaveGroup.ActiveInHierarchy)
            return load.m_LocalSaveButton;
        m_Buttons.Clear();
        inScreen.SceneObject.GetAllInChildren(m_Buttons);
        foreach (Button button in m_Buttons)
            if (button != inScreen.m_RetryButton && button.SceneObject.ActiveInHierarchy)
                return button;
        return null;
    }

    private static string Failure => Narration.Pick("Connection failure", "Fallo de conexión");

    private static DisconnectView? Showing()
    {
        SceneObject? views = SceneObject.Find(GameScene.DISCONNECT_VIEWS);
        ViewLoader? loader = views == null ? null : views.Get<ViewLoader>();
        if (loader == null || !loader.IsLoaded)
            return null;
        foreach (SceneObject? view in loader.Groups[0].LoadedViews)
        {
            DisconnectView? screen = view == null ? null : view.Get<DisconnectView>();
            if (screen != null && screen.IsShowing)
                return screen;
        }
        return null;
    }
}
