using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// Answers the intake dialog as a person would, for the automatic players: an answer is the
/// clicks of the dialog's own buttons with the mouse, one a frame, each once its button is on
/// show and takes a click (a right before a decision, the amendment's badge before Match or No
/// match). It reads the dialog as the player sees it: whether one shows, whether a client's card
/// is down, the request shown. <see cref="Step"/> runs once a frame from its owner's frame.
/// </summary>
public sealed class IntakeClicks
{
    private const string LOG_PREFIX = "[IntakeClicks] ";

    private readonly ClientLawyerViewMgr m_Dialogs;
    private readonly List<Selectable> m_Pending = new();
    private readonly List<Stage.EventSystems.RaycastResult> m_Hits = new();
    private ClientLawyerView? m_Answering;
    private int m_ClickFrame = int.MinValue / 2;

    public IntakeClicks(ClientLawyerViewMgr inDialogs) => m_Dialogs = inDialogs;

    /// <summary>A dialog shows in full (not only a card).</summary>
    public bool IsOpen => m_Dialogs.Showing != null;

    /// <summary>No dialog shows and a client's card is down.</summary>
    public bool IsMinimized => !IsOpen && (Card(m_Dialogs.First) || Card(m_Dialogs.Second));

    /// <summary>Clicks of an answer are still to come, or the last one has not reached its button yet.</summary>
    public bool IsAnswering => m_Pending.Count > 0 || Stage.Clock.FrameCount - m_ClickFrame <= CLICK_FRAMES;

    // A click is pressed the frame after it is scripted and released (and delivered) the frame after that.
    private const int CLICK_FRAMES = 2;

    /// <summary>The request of the dialog that shows, else of the card that is down; none when neither.</summary>
    public ClientLawyerView.Request? Current
    {
        get
        {
            ClientLawyerView? shown = m_Dialogs.Showing ?? (Card(m_Dialogs.First) ? m_Dialogs.First : Card(m_Dialogs.Second) ? m_Dialogs.Second : null);
            return shown != null ? shown.CurrentRequest : null;
        }
    }

    private static bool Card(ClientLawyerView? inView) => inView != null && inView.IsMinimizedCard && !inView.IsShowing;

    /// <summary>
    /// Starts answering the dialog that shows. False, with a warning, when none shows, an answer is
    /// under way, the button gives no answer, or the dialog does not offer it (a right already
    /// said, a match without its lawyer, or an amendment the lawyer has not learned).
    /// </summary>
    public bool Answer(ClientLawyerView.Button inResult, AmendmentData? inAmendment = null)
    {
        ClientLawyerView? dialog = m_Dialogs.Showing;
        if (dialog == null || IsAnswering)
            return Refuse(inResult, dialog == null ? "no dialog shows" : "an answer is under way");
        ClientRequestView? card = dialog.ClientView;
        LawyerCtrl? lawyer = dialog.CurrentRequest.Lawyer;
        m_Pending.Clear();
        switch (inResult)
        {
            case ClientLawyerView.Button.Match:
            case ClientLawyerView.Button.NoMatch:
                int badge = lawyer != null ? Badge(lawyer.State, inAmendment) : -1;
                if (badge < 0)
                    return Refuse(inResult, lawyer == null ? "no lawyer is shown" : "the lawyer has not learned that amendment");
                Add(dialog.LawyerView!.BadgeButton(badge));
                break;
            case ClientLawyerView.Button.FindLawyer:
            case ClientLawyerView.Button.Wait:
            case ClientLawyerView.Button.ComeBackTomorrow:
                if (lawyer != null)
                    return Refuse(inResult, "the lawyer's panel shows");
                if (card != null && card.Buttons != ClientRequestView.BUTTONS_DECISION)
                    Add(dialog.FindButton(ClientLawyerView.MsgInput_Button, ClientLawyerView.Button.HasRight));
                break;
            case ClientLawyerView.Button.NoRight:
                if (lawyer != null || card == null || card.Buttons == ClientRequestView.BUTTONS_DECISION)
                    return Refuse(inResult, "the rights buttons are gone");
                break;
            case ClientLawyerView.Button.Cancel:
                break;
            default:
                return Refuse(inResult, "it gives no answer");
        }
        Add(dialog.FindButton(ClientLawyerView.MsgInput_Button, inResult));
        foreach (Selectable button in m_Pending)
            if (button == null)
            {
                m_Pending.Clear();
                return Refuse(inResult, "the dialog has no button for it");
            }
        m_Answering = dialog;
        return true;
    }

    private bool Reaches(Selectable inButton, System.Numerics.Vector2 inPoint)
    {
        Stage.EventSystems.EventSystem? system = Stage.EventSystems.EventSystem.Current;
        if (system == null)
            return false;
        var probe = new Stage.EventSystems.PointerEventData(int.MinValue, system!) { Position = inPoint };
        m_Hits.Clear();
        system.RaycastAll(probe, m_Hits);
        bool reaches = m_Hits.Count > 0 && m_Hits[0].SceneObject != null && m_Hits[0].SceneObject!.Transform.IsChildOf(inButton.Transform);
        m_Hits.Clear();
        return reaches;
    }

    private void Add(Selectable? inButton) => m_Pending.Add(inButton!);

    // The unlocked badge of the amendment; without one given, the first unlocked badge (for No match).
    private static int Badge(LawyerState? inLawyer, AmendmentData? inAmendment)
    {
        LawyerData? data = inLawyer?.Data;
        if (data is null)
            return -1;
        int known = Math.Min(inLawyer!.Level, data.MaxLevel);
        for (int i = 0; i < known; i++)
            if (data.GetAmendment(i) is { } amendment && (inAmendment is null || ReferenceEquals(amendment, inAmendment) || amendment.ID == inAmendment.ID))
                return i;
        return -1;
    }

    private bool Refuse(ClientLawyerView.Button inResult, string inWhy)
    {
        Log.Warning(LOG_PREFIX + "No " + inResult + ": " + inWhy + ".");
        return false;
    }

    /// <summary>Clicks the next button of the answer once it is on show, at most one a frame and not two frames running.</summary>
    public void Step()
    {
        if (m_Pending.Count == 0)
            return;
        // The dialog went (closed or disabled) before the answer was given: what is left is dropped.
        if (m_Answering == null || !m_Answering.IsShowing)
        {
            m_Pending.Clear();
            return;
        }
        // The next button shows once the last click has been delivered and the dialog's animator has run.
        if (Stage.Clock.FrameCount - m_ClickFrame <= CLICK_FRAMES)
            return;
        Selectable next = m_Pending[0];
        if (next == null || !next.SceneObject.ActiveInHierarchy || !next.IsInteractable() || CanvasGroup.InheritedAlpha(next.SceneObject) <= 0f)
            return;
        // Only where the pointer would reach the button: a click that something else takes (or
        // that falls through to the office) would act on that instead.
        System.Numerics.Vector2 point = next.SceneObject.RectTransform!.WorldRect.center;
        if (!Reaches(next, point))
            return;
        Mouse.Click(point);
        m_ClickFrame = Stage.Clock.FrameCount;
        m_Pending.RemoveAt(0);
    }
}
