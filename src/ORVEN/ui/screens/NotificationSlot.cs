using ORVEN.Audio;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One notification card. It is free (off, position -1), small (on, at a position, its lifetime
/// ticking) or maximised (on, tapped open to read its header and body). Its animator shows it:
/// bools "On", "Maximized" and "Negative", integer "Position". The view owns the card and is told
/// through the three callbacks when the card is maximised, minimised or runs out.
///
/// Hooks: at creation it binds its own buttons (the hitbox and the maximise buttons maximise, the
/// close button minimises).
/// </summary>
public sealed class NotificationSlot : SceneComponent
{
    public const string ANIM_MAXIMIZED = "Maximized";
    public const string ANIM_NEGATIVE = "Negative";
    public const string ANIM_POSITION = "Position";

    private static readonly int ANIM_ON_HASH = Animator.StringToHash(AnimatorGraphBuilder.ON);
    private static readonly int ANIM_MAXIMIZED_HASH = Animator.StringToHash(ANIM_MAXIMIZED);
    private static readonly int ANIM_NEGATIVE_HASH = Animator.StringToHash(ANIM_NEGATIVE);
    private static readonly int ANIM_POSITION_HASH = Animator.StringToHash(ANIM_POSITION);

    // Scene data.
    internal Animator? m_Animator;
    internal LocalizedText? m_PreviewText;
    internal LocalizedText? m_HeaderText;
    internal LocalizedText? m_BodyText;
    internal Image? m_Image;
    internal Image? m_Glasses;
    internal Button[] m_MaximizeButtons = [];
    internal Button? m_Hitbox;
    internal Button? m_CloseButton;

    /// <summary>Set by the view.</summary>
    public Action<NotificationSlot>? OnMaximized;
    public Action<NotificationSlot>? OnMinimized;
    public Action<NotificationSlot>? OnClosed;

    private NotificationData? m_CurrentRequest;
    private int m_CurrentPosition = -1;
    private bool m_On;
    private bool m_Maximized;
    private float m_TimeLeft;

    /// <summary>The card's place among the small cards, -1 while free.</summary>
    public int Index => m_CurrentPosition;

    public bool IsOn => m_On;

    public bool IsMaximized => m_Maximized;

    public float TimeLeft => m_TimeLeft;

    /// <summary>What the card shows; none while free.</summary>
    public NotificationData? Request => m_CurrentRequest;

    public Button? CloseButton => m_CloseButton;

    public Button? Hitbox => m_Hitbox;

    protected override void OnCreate()
    {
        foreach (Button button in m_MaximizeButtons)
            button.OnClick.AddListener(Maximize);
        if (m_Hitbox != null)
            m_Hitbox.OnClick.AddListener(Maximize);
        if (m_CloseButton != null)
            m_CloseButton.OnClick.AddListener(Minimize);
    }

    /// <summary>Shows the request on a free card, small at the front, with the request's lifetime.</summary>
    public void Activate(NotificationData inRequest)
    {
        if (m_On)
            return;
        m_CurrentRequest = inRequest;
        m_CurrentPosition = 0;
        m_On = true;
        m_TimeLeft = inRequest.Duration;
        Animator animator = m_Animator!;
        animator.Enabled = true;
        animator.SetBool(ANIM_ON_HASH, true);
        animator.SetBool(ANIM_MAXIMIZED_HASH, false);
        animator.SetInteger(ANIM_POSITION_HASH, 0);
        animator.SetBool(ANIM_NEGATIVE_HASH, inRequest.Negative);
        Populate(inRequest);
    }

    /// <summary>Frees the card. A card freed while maximised can be maximised again when it next serves.</summary>
    public void Deactivate()
    {
        if (!m_On)
            return;
        m_CurrentRequest = null;
        m_CurrentPosition = -1;
        m_On = false;
        m_Maximized = false;
        m_PreviewText!.ClearText(null);
        m_HeaderText!.ClearText(null);
        m_BodyText!.ClearText(null);
        Animator animator = m_Animator!;
        animator.SetBool(ANIM_ON_HASH, false);
        animator.SetBool(ANIM_MAXIMIZED_HASH, false);
        animator.SetInteger(ANIM_POSITION_HASH, -1);
    }

    public void SetPosition(int inPosition)
    {
        if (inPosition == m_CurrentPosition)
            return;
        m_CurrentPosition = inPosition;
        m_Animator!.SetInteger(ANIM_POSITION_HASH, inPosition);
    }

    /// <summary>One frame of the card's lifetime in scaled time; false (and the card freed) once it has run out.</summary>
    public bool TickDuration()
    {
        m_TimeLeft -= Routine.DeltaTime;
        if (m_TimeLeft > 0f)
            return true;
        OnClosed?.Invoke(this);
        Deactivate();
        return false;
    }

    public void Maximize()
    {
        if (!m_On || m_Maximized)
            return;
        m_Maximized = true;
        m_Animator!.SetBool(ANIM_MAXIMIZED_HASH, true);
        OnMaximized?.Invoke(this);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_NOTIFICATION_OPEN);
        SetViewing(true);
    }

    /// <summary>
    /// Makes a maximised card small again. The reading state goes off with the last maximised card,
    /// which the view releases.
    /// </summary>
    public void Minimize()
    {
        if (!m_On || !m_Maximized)
            return;
        m_Maximized = false;
        m_Animator!.SetBool(ANIM_MAXIMIZED_HASH, false);
        OnMinimized?.Invoke(this);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_NOTIFICATION_CLOSE);
    }

    /// <summary>The audio state of a card being read.</summary>
    internal static void SetViewing(bool inbViewing)
    {
        if (AudioEngine.Params is { } parameters)
            parameters.SetState(AudioResource.PARAMS.VIEWING_NOTIFICATION.GROUP,
                inbViewing ? AudioResource.PARAMS.VIEWING_NOTIFICATION.VALUE.YES : AudioResource.PARAMS.VIEWING_NOTIFICATION.VALUE.NO);
    }

    private void Populate(NotificationData inRequest)
    {
        IStringBank? context = inRequest.Context;
        m_PreviewText!.SetText(context, inRequest.Preview);
        m_HeaderText!.SetText(context, inRequest.Header);
        m_BodyText!.SetText(context, inRequest.Body);
        Image image = m_Image!;
        if (inRequest.Avatar is { } avatar)
        {
            image.Enabled = true;
            AvatarUIUtils.PopulateHead(avatar, image, m_Glasses);
            return;
        }
        image.Sprite = inRequest.Image;
        image.Enabled = inRequest.Image is not null;
        if (m_Glasses != null)
            m_Glasses.SceneObject.SetActive(false);
    }
}
