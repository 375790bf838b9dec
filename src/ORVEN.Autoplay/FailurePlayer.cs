using ORVEN.Content;
using ORVEN.Online;
using ORVEN.Core;
using Stage;

namespace ORVEN.Autoplay;

/// <summary>
/// The player at the connection-failure screens (a load, a new game's registration, an upload):
/// once a screen has opened and takes input it reads the screen out and retries. A retry that
/// fails leaves the screen up with its failed line, and the player retries again once the screen
/// takes input; the service is expected to come back.
/// </summary>
internal sealed class FailurePlayer(ScreenClicks inClicks)
{
    private readonly ScreenClicks m_Clicks = inClicks;
    private DisconnectView? m_Seen;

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
            return;
        }
        Stage.Animation.Animator animator = screen!.m_Animator!;
        bool open = !animator.IsInTransition(0) && !animator.GetCurrentAnimatorStateInfo(0).IsName(DisconnectView.CLOSED_STATE);
        if (open && !screen.IsRetrying && screen.m_CanvasGroup!.Interactable)
            m_Clicks.ReadAndClick(screen.SceneObject, screen.m_RetryButton!, Narration.Pick("Connection failure", "Fallo de conexión"));
    }

    private static DisconnectView? Showing()
    {
        SceneObject? views = SceneObject.Find(GameScene.DISCONNECT_VIEWS);
        ViewLoader? loader = views == null ? null : views!.Get<ViewLoader>();
        if (loader == null || !loader!.IsLoaded)
            return null;
        foreach (SceneObject? view in loader.Groups[0].LoadedViews)
        {
            DisconnectView? screen = view == null ? null : view!.Get<DisconnectView>();
            if (screen != null && screen!.IsShowing)
                return screen;
        }
        return null;
    }
}
