using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The notification cards of the office: a stack of at most three small cards, newest on top, each
/// living a few seconds of scaled time. A tapped card is maximised over a dimming layer and holds
/// the working day (and every card's lifetime) until it is minimised. The ticking starts with
/// "NotificationView::HasNotifications" and ends, once no card is left, with
/// "NotificationView::FinishedNotifications"; the working day does not end in between.
///
/// Hooks: the base creation hook, then the cards' callbacks, the free list and the request handler.
/// It is never shown or hidden as a screen. The disable hook (base) lets the day go; the office
/// unloading frees every card.
/// </summary>
public partial class NotificationView : View
{
    private const string LOG_PREFIX = "[NotificationView] ";

    public static readonly MsgType<NotificationData> MsgInput_Request = MsgType.Declare<NotificationData>("NotificationView::Request").Force();

    /// <summary>The view starts showing cards.</summary>
    public static readonly MsgType MsgOutput_HasNotifications = MsgType.Declare("NotificationView::HasNotifications").Force();

    /// <summary>No card is left.</summary>
    public static readonly MsgType MsgOutput_FinishedNotifications = MsgType.Declare("NotificationView::FinishedNotifications").Force();

    // Scene data.
    internal RectTransform? m_MinimizedRoot;
    internal RectTransform? m_MaximizedRoot;
    internal Image? m_MaximizedFader;
    internal List<NotificationSlot> m_NotificationSlots = new();
    internal int m_MaxVisibleNotifications = 3;
    internal float m_VisibleDuration = 4f;

    private Messenger m_Messenger;
    private Routine m_UpdateLoop;
    private readonly List<NotificationSlot> m_FreeNotifications = new();
    // Newest first.
    private readonly List<NotificationSlot> m_ActiveNotifications = new();
    // Two cards can be maximised at once (both arrived maximised): the day is held from the first
    // to the last of them.
    private int m_MaximizedCount;

    /// <summary>Asks for a card. The view receives a copy, so the sender may reuse its record.</summary>
    public static void Show(NotificationData inNotification) =>
        Messenger.Root.Broadcast(MsgInput_Request, inNotification.Copy());

    /// <summary>Asks for a card of a character without a picture, its texts read in the bank.</summary>
    public static void Show(AvatarData? inAvatar, string inPreview, string inHeader, string inBody,
        bool inbNegative, bool inbAutoMaximize, IStringBank inContext) =>
        Messenger.Root.Broadcast(MsgInput_Request, new NotificationData
        {
            Avatar = inAvatar,
            Preview = inPreview,
            Header = inHeader,
            Body = inBody,
            Negative = inbNegative,
            AutoMaximize = inbAutoMaximize,
            Context = inContext,
        });

    [Command("show-notification", "Displays a notification")]
    public static void DebugShow(string inPreview, string inBody) =>
        Show(new NotificationData { Preview = inPreview, Body = inBody });

    /// <summary>The cards in use, newest first.</summary>
    public IReadOnlyList<NotificationSlot> ActiveNotifications => m_ActiveNotifications;

    /// <summary>The cards not in use, the next to serve first.</summary>
    public IReadOnlyList<NotificationSlot> FreeNotifications => m_FreeNotifications;

    /// <summary>Whether a maximised card holds the day.</summary>
    public bool IsHoldingDay => m_MaximizedCount > 0;

    public bool IsTicking => m_UpdateLoop.IsRunning && !m_UpdateLoop.IsPaused;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (m_NotificationSlots.Count <= m_MaxVisibleNotifications)
            Log.Error(LOG_PREFIX + SceneObject.Name + " needs more than " + m_MaxVisibleNotifications + " cards, it has "
                + m_NotificationSlots.Count + ": a new card will push the oldest out before its time.", this);
        foreach (NotificationSlot slot in m_NotificationSlots)
        {
            slot.OnMaximized = OnMaximized;
            slot.OnMinimized = OnMinimized;
            slot.OnClosed = OnClosed;
            m_FreeNotifications.Add(slot);
        }
        if (m_MaximizedFader != null)
            m_MaximizedFader.SceneObject.SetActive(false);
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<NotificationData>(MsgInput_Request, EnqueueNotification);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, Clear);
    }

    private void EnqueueNotification(NotificationData inRequest)
    {
        if (inRequest.Image is null && inRequest.Avatar is null)
        {
            SessionCtrl? session = GameCtrl.Session;
            inRequest.Avatar = session == null ? null : session.State?.Firm.PartnerAvatar;
        }
        inRequest.Duration = m_VisibleDuration;
        // A pool no bigger than the stack: the oldest card makes room.
        if (m_FreeNotifications.Count == 0)
        {
            if (m_ActiveNotifications.Count == 0)
                return;
            PushOut(m_ActiveNotifications.Count - 1);
        }
        NotificationSlot slot = m_FreeNotifications[0];
        m_FreeNotifications.RemoveAt(0);
        slot.Activate(inRequest);
        m_ActiveNotifications.Insert(0, slot);

        int i = 0;
        while (i < m_ActiveNotifications.Count)
        {
            if (i >= m_MaxVisibleNotifications)
            {
                PushOut(i);
                continue;
            }
            NotificationSlot active = m_ActiveNotifications[i];
            active.SetPosition(i);
            // A maximised card stays where it is read.
            if (!active.IsMaximized)
                active.Transform.SetSiblingIndex(m_MinimizedRoot!.ChildCount - 1 - i);
            i++;
        }

        if (!m_UpdateLoop.IsRunning)
            m_UpdateLoop = this.StartRoutine(UpdateLoop());
        if (inRequest.AutoMaximize)
            slot.Maximize();
    }

    // A card pushed out while read is first minimised, so that the day and the ticking are let go.
    private void PushOut(int inIndex)
    {
        NotificationSlot slot = m_ActiveNotifications[inIndex];
        if (slot.IsMaximized)
            slot.Minimize();
        slot.Deactivate();
        m_ActiveNotifications.RemoveAt(inIndex);
        m_FreeNotifications.Add(slot);
    }

    private IEnumerator UpdateLoop()
    {
        m_Messenger.Broadcast(MsgOutput_HasNotifications);
        while (m_ActiveNotifications.Count > 0)
        {
            // By index: a card that runs out leaves the list during the walk.
            int i = 0;
            while (i < m_ActiveNotifications.Count)
            {
                if (m_ActiveNotifications[i].TickDuration())
                    i++;
                else
                    m_ActiveNotifications.RemoveAt(i);
            }
            if (m_ActiveNotifications.Count > 0)
                yield return null;
        }
        m_Messenger.Broadcast(MsgOutput_FinishedNotifications);
    }

    private void OnMaximized(NotificationSlot inSlot)
    {
        inSlot.Transform.SetParent(m_MaximizedRoot, false);
        if (++m_MaximizedCount > 1)
            return;
        if (m_MaximizedFader != null)
            m_MaximizedFader.SceneObject.SetActive(true);
        m_UpdateLoop.Pause();
        PauseDay();
    }

    private void OnMinimized(NotificationSlot inSlot)
    {
        RectTransform root = m_MinimizedRoot!;
        inSlot.Transform.SetParent(root, false);
        inSlot.Transform.SetSiblingIndex(Math.Max(0, root.ChildCount - inSlot.Index - 1));
        if (m_MaximizedCount == 0 || --m_MaximizedCount > 0)
            return;
        Release();
    }

    private void Release()
    {
        if (m_MaximizedFader != null)
            m_MaximizedFader.SceneObject.SetActive(false);
        m_UpdateLoop.Resume();
        ResumeDay();
        NotificationSlot.SetViewing(false);
    }

    private void OnClosed(NotificationSlot inSlot) => m_FreeNotifications.Add(inSlot);

    // The office is gone: no card is left and the day is let go.
    private void Clear()
    {
        while (m_ActiveNotifications.Count > 0)
            PushOut(m_ActiveNotifications.Count - 1);
        m_UpdateLoop.Stop();
    }
}
