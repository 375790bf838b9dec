using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Frontend;

/// <summary>
/// The yes/no dialog that asks on day 0 whether the player wants the tutorial. It answers into the
/// request's <see cref="Future"/> and, half a second after the answer, announces that it has closed;
/// the asker reads the answer then. A request that arrives while it shows replaces the one it
/// answers, and a click while it closes does nothing. The partner asks the question from her
/// desk: the panel stands at its place unless it would cover her there, seated to speak her line or
/// standing once it ends, and then above her (below her where the screen has no room above).
///
/// Hooks: the base creation hook (the initial hide) runs first; then the prompt registers its
/// request and binds its buttons. The disable hook forgets the request (and the base clears the flag).
/// </summary>
public sealed class TutorialPrompt : View
{
    /// <summary>The answer to one request, read by the asker once the prompt has closed.</summary>
    public sealed class Future
    {
        public bool Accepted;
    }

    /// <summary>Time between the answer and the closing announcement.</summary>
    public const float CLOSE_DELAY = 0.5f;

    /// <summary>Asks the question; the answer goes into the request.</summary>
    public static readonly MsgType<Future> MsgInput_Show = MsgType.Declare<Future>("TutorialPrompt::Show").Force().Immediate().RequireListener();

    /// <summary>The prompt has closed; broadcast on the root.</summary>
    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("TutorialPrompt::OnClosed").Immediate().RequireListener();

    /// <summary>Room left between the panel and the partner it keeps clear of, in interface pixels.</summary>
    public const float CLEAR_OF_FIGURE = 20f;

    internal Animator? m_Animator;
    internal Button? m_YesButton;
    internal Button? m_NoButton;
    internal RectTransform? m_Panel;

    /// <summary>The panel's own place, from the middle of the screen.</summary>
    internal Vector2 m_Place;

    private Future? m_CurrentFuture;
    private Routine m_KeepingClear;
    private readonly List<SpriteRenderer> m_PartnerParts = new();

    /// <summary>The button of an answer while the prompt shows and takes one; none otherwise.</summary>
    public Button? AnswerButton(bool inbYes)
    {
        Button? button = inbYes ? m_YesButton : m_NoButton;
        return IsShowing && button != null && button.SceneObject.ActiveInHierarchy ? button : null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Messenger.Require(this).Register<Future>(MsgInput_Show, OnShowRequest);
        if (m_YesButton != null)
            m_YesButton.OnClick.AddListener(OnYesButtonClick);
        if (m_NoButton != null)
            m_NoButton.OnClick.AddListener(OnNoButtonClick);
    }

    protected override void OnDisabled()
    {
        m_CurrentFuture = null;
        base.OnDisabled();
    }

    private void OnShowRequest(Future inFuture)
    {
        m_CurrentFuture = inFuture;
        Show(false);
    }

    private void OnYesButtonClick() => Answer(true);

    private void OnNoButtonClick() => Answer(false);

    private void Answer(bool inbAccepted)
    {
        if (!IsShowing)
            return;
        if (m_CurrentFuture is not null)
            m_CurrentFuture.Accepted = inbAccepted;
        Hide(false);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        KeepClearOfThePartner();
        this.ReplaceRoutine(ref m_KeepingClear, KeepClearWhileShown());
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ANIM_ON, true);
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_KeepingClear.Stop();
        if (inContext == DisplayContext.Initialize)
            return;
        m_CurrentFuture = null;
        if (m_Animator != null)
            m_Animator.SetBool(ANIM_ON, false);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        this.StartRoutine(DelayedClose());
    }

    // She can move while it shows: it keeps clear of her as she is drawn now.
    private IEnumerator KeepClearWhileShown()
    {
        while (true)
        {
            yield return null;
            KeepClearOfThePartner();
        }
    }

    private void KeepClearOfThePartner()
    {
        if (m_Panel == null || m_Panel.Parent is not RectTransform parent)
            return;
        Vector2 place = m_Place, size = m_Panel.Size;
        if (PartnerOnScreen(parent) is { } figure && new Rect(m_Place - size * 0.5f, size).Overlaps(figure))
        {
            float above = figure.yMax + CLEAR_OF_FIGURE + size.Y * 0.5f;
            float below = figure.yMin - CLEAR_OF_FIGURE - size.Y * 0.5f;
            place = m_Place with { Y = above + size.Y * 0.5f <= parent.Rect.yMax ? above : below };
        }
        m_Panel.AnchoredPosition = place;
    }

    // Where the partner's figure is drawn, in the space of the panel's parent (from its middle), reaching
    // as high as it stands: she sits to speak her line and stands when it ends, a moment after the panel
    // shows, and a panel that moved then would leave the pointer over nothing. None without her.
    private Rect? PartnerOnScreen(RectTransform inParent)
    {
        CameraCtrl? cameras = GameCtrl.Camera;
        Camera? camera = cameras == null ? null : cameras.WorldCamera;
        LawyerMgr? lawyers = GameCtrl.World is { } world ? world.Lawyers : null;
        if (camera == null || lawyers == null)
            return null;
        LawyerCtrl? partner = null;
        foreach (LawyerCtrl lawyer in lawyers.ActiveLawyers)
            if (lawyer.State is { IsPartner: true } && lawyer.Display != null)
                partner = lawyer;
        if (partner == null)
            return null;
        m_PartnerParts.Clear();
        partner.Display!.SceneObject.GetAllInChildren(m_PartnerParts);
        float rise = partner.Display.Avatar is { } avatar ? avatar.SitDrop : 0f;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (SpriteRenderer part in m_PartnerParts)
        {
            if (!part.IsActiveAndEnabled || part.Sprite == null)
                continue;
            Bounds bounds = part.Bounds;
            Take(bounds.Min);
            Take(bounds.Max);
            Take(bounds.Min with { Y = bounds.Max.Y });
            Take(bounds.Max with { Y = bounds.Min.Y });
            Take(bounds.Max with { Y = bounds.Max.Y + rise });
        }
        m_PartnerParts.Clear();
        return xMin <= xMax ? Rect.MinMax(xMin, yMin, xMax, yMax) : null;

        void Take(Vector3 inCorner)
        {
            Vector3 screen = camera!.WorldToScreenPoint(inCorner);
            RectTransformUtility.ScreenPointToLocalPointInRectangle(inParent, new Vector2(screen.X, screen.Y), cameras!.UICamera, out Vector2 local);
            xMin = MathF.Min(xMin, local.X);
            yMin = MathF.Min(yMin, local.Y);
            xMax = MathF.Max(xMax, local.X);
            yMax = MathF.Max(yMax, local.Y);
        }
    }

    private static IEnumerator DelayedClose()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.StopVO(VoiceoverCtrl.VOType.Partner);
        yield return Routine.WaitSeconds(CLOSE_DELAY);
        Messenger.Root.Broadcast(MsgOutput_OnClosed);
    }
}
