using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// Takes the notification cards' place until they are built, with the player who reads them: each
/// request becomes a card that lives the view's card lifetime, at most three at once (a fourth
/// pushes the oldest out). The ticking starts with "NotificationView::HasNotifications" and ends,
/// once no card is left, with "NotificationView::FinishedNotifications". A card that opens
/// maximised holds the working day paused while the player reads it, then the player minimises
/// it; no card's lifetime runs meanwhile.
///
/// Hooks: at creation it takes its messenger and registers its handlers; the office unloading ends
/// whatever it was doing.
/// </summary>
public sealed class NotificationViewStandIn : SceneComponent
{
    public const int MAX_VISIBLE = 3;

    /// <summary>Every card's lifetime, in the view's scaled seconds, whatever the sender asked for.</summary>
    public const float VISIBLE_DURATION = 4f;

    /// <summary>What the player takes to read a maximised card before minimising it.</summary>
    public const float READ_TIME = 2f;

    private sealed class Card(NotificationData inData)
    {
        public readonly NotificationData Data = inData;
        public float TimeLeft = VISIBLE_DURATION;
        public bool Maximized = inData.AutoMaximize;
    }

    private Messenger m_Messenger;
    private Routine m_UpdateLoop;

    // Newest first.
    private readonly List<Card> m_Active = new();

    /// <summary>The cards in use, newest first.</summary>
    public IEnumerable<NotificationData> Cards => m_Active.Select(c => c.Data);

    /// <summary>Whether a card is maximised (the day is held paused).</summary>
    public bool IsMaximized => m_Active.Exists(c => c.Maximized);

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<NotificationData>(NotificationView.MsgInput_Request, Enqueue);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, Clear);
    }

    private void Enqueue(NotificationData inData)
    {
        inData.Duration = VISIBLE_DURATION;
        m_Active.Insert(0, new Card(inData));
        while (m_Active.Count > MAX_VISIBLE)
            Close(m_Active[^1]);
        if (inData.AutoMaximize)
            HoldDay(true);
        if (!m_UpdateLoop.IsRunning)
            m_UpdateLoop = this.StartRoutine(UpdateLoop());
    }

    private IEnumerator UpdateLoop()
    {
        // Answered from the next frame on, never inside the request's delivery.
        yield return null;
        m_Messenger.Broadcast(NotificationView.MsgOutput_HasNotifications);
        float reading = 0f;
        while (m_Active.Count > 0)
        {
            float delta = Routine.DeltaTime;
            if (IsMaximized)
            {
                // The loop stands still while the player reads; then the card goes small again.
                reading += delta;
                if (reading >= READ_TIME)
                {
                    reading = 0f;
                    foreach (Card card in m_Active)
                        card.Maximized = false;
                    HoldDay(false);
                }
            }
            else
            {
                for (int i = m_Active.Count - 1; i >= 0; i--)
                {
                    Card card = m_Active[i];
                    card.TimeLeft -= delta;
                    if (card.TimeLeft <= 0f)
                        m_Active.RemoveAt(i);
                }
            }
            yield return null;
        }
        m_Messenger.Broadcast(NotificationView.MsgOutput_FinishedNotifications);
    }

    // A card pushed out while maximised lets the day go.
    private void Close(Card inCard)
    {
        m_Active.Remove(inCard);
        if (inCard.Maximized && !IsMaximized)
            HoldDay(false);
    }

    private void HoldDay(bool inbHold)
    {
        DayCtrl? day = GameCtrl.Day;
        if (day == null)
            return;
        if (inbHold)
            day!.PauseWorld(this);
        else
            day!.ResumeWorld(this);
    }

    // The day is let go with the stand-in, as the real view's disable hook does.
    protected override void OnDisabled()
    {
        if (Messenger.IsInitialized())
            Clear();
    }

    // The office is gone (or the view): no card is left and the day is let go.
    private void Clear()
    {
        if (IsMaximized)
            HoldDay(false);
        m_Active.Clear();
        m_UpdateLoop.Stop();
    }
}
