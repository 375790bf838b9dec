using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;

namespace ORVEN.Autoplay;

/// <summary>
/// What the player sees of the notification cards: a maximised card is read out once its face has
/// been drawn. The office's scripted player closes it, with a click on its close button.
/// </summary>
internal sealed class CardPlayer(ScreenClicks inClicks)
{
    private readonly ScreenClicks m_Clicks = inClicks;
    private NotificationView? m_View;
    private NotificationData? m_Answered;
    private NotificationData? m_Seen;

    /// <summary>Looks at the cards after a frame.</summary>
    public void Frame()
    {
        NotificationView? view = m_View ??= GameScene.FindGameView<NotificationView>();
        if (view == null)
            return;
        // By index: a foreach over the read-only list boxes its enumerator every frame.
        IReadOnlyList<NotificationSlot> cards = view.ActiveNotifications;
        for (int i = 0; i < cards.Count; i++)
        {
            NotificationSlot card = cards[i];
            NotificationData? request = card.Request;
            if (!card.IsMaximized || request is null || request == m_Answered || card.CloseButton is not { } close
                || !close.SceneObject.ActiveInHierarchy)
                continue;
            // Drawn first, then read: a card that opened this frame has not been laid out yet.
            if (request != m_Seen)
            {
                m_Seen = request;
                return;
            }
            m_Clicks.Read(card.SceneObject, Narration.Pick("Notification", "Notificación"));
            m_Answered = request;
            return;
        }
    }
}
