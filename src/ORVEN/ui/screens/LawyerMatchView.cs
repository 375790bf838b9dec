using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The lawyer's half of the intake dialog: the lawyer's name and portrait and the four amendments
/// the lawyer can learn, in the lawyer's order, those up to the lawyer's level unlocked. A badge
/// selects its amendment for reading; Match and No match appear once one is selected, and are
/// usable only for an unlocked one. The panel only shows and selects: its badges report their
/// clicks to the dialog, which answers. While it shows it covers the lower left of the screen.
///
/// Hooks: the initial hide waits for the animator; on its first frame the badges are bound to
/// their click.
/// </summary>
public partial class LawyerMatchView : View
{
    /// <summary>Broadcast when the panel shows, with the panel.</summary>
    public static readonly MsgType<LawyerMatchView> MsgOutput_OnOpened = MsgType.Declare<LawyerMatchView>("LawyerMatchView::Opened");

    /// <summary>Broadcast when the panel hides (not on its first hide), with the panel.</summary>
    public static readonly MsgType<LawyerMatchView> MsgOutput_OnClosed = MsgType.Declare<LawyerMatchView>("LawyerMatchView::Closed");

    /// <summary>The details' text while no amendment is selected.</summary>
    public const string EMPTY_DETAILS_TEXT = "#632474832";

    /// <summary>Tells that the lawyer has not learned the selected amendment; names the lawyer.</summary>
    public const string NOT_SKILLED_TEXT = "#260622724";

    /// <summary>"AmendmentUnlocked": a locked selection, a later unlocked one, the first unlocked one (also set on hiding).</summary>
    public const int LOCKED = 0;
    public const int UNLOCKED = 1;
    public const int FIRST_UNLOCKED = 2;

    public static readonly int ANIM_AMENDMENT_SELECTED = Animator.StringToHash("AmendmentSelected");
    public static readonly int ANIM_ARROW_POSITION = Animator.StringToHash("AmendmentArrowPosition");
    public static readonly int ANIM_AMENDMENT_UNLOCKED = Animator.StringToHash("AmendmentUnlocked");

    // Scene data.
    internal ClientLawyerView? m_ParentView;
    internal Animator? m_Animator;
    internal AmendmentButtonGroup[] m_AmendmentButtons = [];
    internal Button? m_MatchButton;
    internal Button? m_NoMatchButton;
    internal LocalizedText? m_LawyerName;
    internal AmendmentDetails? m_AmendmentDetails;
    internal Image? m_LawyerHead;
    internal LocalizedText? m_NotSkilledText;

    private Messenger m_Messenger;
    private LawyerState? m_Lawyer;
    // Made with the panel, so a panel populated before its first frame has its bank.
    private readonly IStringBank m_StringContext = StringMacros.CreateBank();
    private bool m_AmendmentSelected;

    /// <summary>The lawyer shown, none while hidden.</summary>
    public LawyerState? Lawyer => m_Lawyer;

    /// <summary>The bank the panel's texts read (the lawyer's first name).</summary>
    public IStringBank StringContext => m_StringContext;

    /// <summary>The badge's button as the panel shows it (its active or its locked variant), none for a hidden badge.</summary>
    public Stage.UI.Button? BadgeButton(int inIndex)
    {
        if (inIndex < 0 || inIndex >= m_AmendmentButtons.Length || m_AmendmentButtons[inIndex] == null)
            return null;
        AmendmentButtonGroup badge = m_AmendmentButtons[inIndex];
        if (badge.m_Active.Group != null && badge.m_Active.Group.ActiveSelf)
            return badge.m_Active.Button;
        return badge.m_Locked.Group != null && badge.m_Locked.Group.ActiveSelf ? badge.m_Locked.Button : null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
    }

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < m_AmendmentButtons.Length; i++)
            if (m_AmendmentButtons[i] != null)
                m_AmendmentButtons[i].OnClick = OnAmendmentClick;
    }

    protected override bool IsInitialized() => m_Animator != null && m_Animator.IsInitialized;

    /// <summary>Fills the panel for a lawyer.</summary>
    public void Populate(LawyerState inState)
    {
        m_Lawyer = inState;
        LawyerData? data = inState.Data;
        AvatarData? avatar = data?.Avatar;
        if (m_LawyerName != null)
            m_LawyerName.SetLiteralText(avatar?.FullName);
        if (m_AmendmentDetails != null)
            m_AmendmentDetails.Populate(null, null, EMPTY_DETAILS_TEXT, null, null, false, false);
        if (m_LawyerHead != null)
        {
            AvatarMgr? avatars = DataCtrl.Avatars;
            m_LawyerHead.Sprite = avatar is not null && !string.IsNullOrEmpty(avatar.Head) && avatars != null ? avatars.GetPortrait(avatar) : null;
        }
        // A name is shown as written, never read as a key or markup.
        m_StringContext.SetLiteral(DynamicMacros.LAWYER_FIRSTNAME, avatar?.FirstName ?? string.Empty);
        int level = inState.Level;
        for (int i = 0; i < m_AmendmentButtons.Length; i++)
        {
            // A lawyer short of amendments in this mode leaves the badges past them hidden.
            AmendmentData? amendment = data is not null && i < data.MaxLevel ? data.GetAmendment(i) : null;
            if (m_AmendmentButtons[i] != null)
                m_AmendmentButtons[i].Populate(i, amendment, i >= level);
        }
        if (m_NotSkilledText != null)
            m_NotSkilledText.SetText(m_StringContext, NOT_SKILLED_TEXT);
    }

    private void OnAmendmentClick(int inIndex)
    {
        if (m_ParentView != null)
            m_Messenger.Send(m_ParentView!, ClientLawyerView.MsgInput_Button, (ClientLawyerView.Button)(inIndex + (int)ClientLawyerView.Button.Amendment1));
    }

    /// <summary>Shows a selected amendment: its details, and whether the lawyer may argue it.</summary>
    public void SelectAmendment(AmendmentData inAmendment, int inIndex)
    {
        Animator? animator = m_Animator;
        if (animator != null)
        {
            animator.SetInteger(ANIM_ARROW_POSITION, inIndex + 1);
            animator.SetBool(ANIM_AMENDMENT_SELECTED, true);
        }
        if (m_AmendmentDetails != null)
            m_AmendmentDetails.Populate(inAmendment, false);
        bool unlocked = m_Lawyer is not null && inIndex < m_Lawyer.Level;
        if (m_MatchButton != null)
            m_MatchButton.Interactable = unlocked;
        if (m_NoMatchButton != null)
            m_NoMatchButton.Interactable = unlocked;
        if (animator != null)
            animator.SetInteger(ANIM_AMENDMENT_UNLOCKED, !unlocked ? LOCKED : m_AmendmentSelected ? UNLOCKED : FIRST_UNLOCKED);
        if (!unlocked)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_LAWYER_MATCH_PANEL_LOCKED);
        m_AmendmentSelected = true;
    }

    protected override void OnShow(DisplayContext inContext)
    {
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ANIM_ON, true);
            m_Animator.SetBool(ANIM_AMENDMENT_SELECTED, false);
            m_Animator.SetInteger(ANIM_ARROW_POSITION, 0);
        }
        m_AmendmentSelected = false;
        m_Messenger.Broadcast(MsgOutput_OnOpened, this);
    }

    // It deactivates nothing: the animator hides it.
    protected override void OnHide(DisplayContext inContext)
    {
        if (m_Animator != null)
        {
            m_Animator.SetBool(ANIM_AMENDMENT_SELECTED, false);
            m_Animator.SetBool(ANIM_ON, false);
            m_Animator.SetInteger(ANIM_AMENDMENT_UNLOCKED, FIRST_UNLOCKED);
        }
        m_Lawyer = null;
        m_AmendmentSelected = false;
        if (inContext != DisplayContext.Initialize)
            m_Messenger.Broadcast(MsgOutput_OnClosed, this);
    }
}
