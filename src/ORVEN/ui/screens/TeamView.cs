using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The firm's roster, the HUD's second tool: a list page of the six lawyer slots and a details page
/// of one lawyer at one of its amendments. It opens at the list from the HUD, or at a lawyer's
/// details from a desk flag's badge. While shown it holds the working day paused and its HUD button
/// is off. The list is refilled only when the roster shows after the world loaded or the firm's
/// lawyers changed.
///
/// Its scene buttons send "TeamView::Clicked" to the roster's object; it is heard only while the
/// roster shows, and being Discard it is dropped while the roster is hidden.
///
/// Hooks: at creation it registers its handlers and its list page's event, then runs the base
/// creation hook, which hides it once its animator is ready.
/// </summary>
public partial class TeamView : View, IUsesMsgTypes
{
    /// <summary>Which lawyer to show, at which amendment of its learning order.</summary>
    public struct Request
    {
        public LawyerState Lawyer;
        public int AmendmentIndex;

        public Request(LawyerState inLawyer, int inAmendmentIndex)
        {
            Lawyer = inLawyer;
            AmendmentIndex = inAmendmentIndex;
        }
    }

    /// <summary>The roster's scene buttons.</summary>
    public enum Button
    {
        Close = 0,
        ReturnToList = 1,
    }

    /// <summary>Opens the roster; with a request, on that lawyer's details.</summary>
    public static readonly MsgType<Request> MsgInput_Open = MsgType.Declare<Request>("TeamView::Open").Force().RequireListener().OptionalArg();

    /// <summary>Closes the roster (the HUD's close button).</summary>
    public static readonly MsgType MsgInput_Close = MsgType.Declare("TeamView::Close").Force().RequireListener();

    /// <summary>A roster button was pressed.</summary>
    public static readonly MsgType<Button> MsgInput_Button = MsgType.Declare<Button>("TeamView::Clicked").Discard()
        .Editor("UI/Team/Button Clicked", null, EditorFlags.LocalInput);

    private static MsgType[]? s_MsgTypes;

    // Scene data.
    internal Animator? m_Animator;
    internal LawyerListView? m_ListView;
    internal LawyerDetailsView? m_DetailView;

    private Messenger m_Messenger;
    private bool m_LawyerListDirty = true;

    public LawyerListView ListView => m_ListView!;

    public LawyerDetailsView DetailView => m_DetailView!;

    /// <summary>Whether the list is refilled at the next show.</summary>
    public bool LawyerListDirty => m_LawyerListDirty;

    /// <summary>Opens the roster on the lawyer at the amendment index; without a lawyer, on the roster itself.</summary>
    public static void Open(LawyerState? inState, int inAmendmentIndex)
    {
        if (inState is null)
            Messenger.Root.Broadcast(MsgInput_Open);
        else
            Messenger.Root.Broadcast(MsgInput_Open, new Request(inState, inAmendmentIndex));
    }

    public MsgType[] GetMsgTypes()
    {
        if (s_MsgTypes is null)
            MsgUtil.MakeArray(ref s_MsgTypes, MsgInput_Button);
        return s_MsgTypes!;
    }

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_Open, TryOpen)
            .Register(WorldCtrl.MsgInput_RefreshWorld, InvalidateLawyerList)
            .Register(SessionCtrl.MsgOutput_LawyersUpdated, InvalidateLawyerList)
            .Register(SessionCtrl.MsgOutput_LawyersUpdatedUpdateFlags, InvalidateLawyerList)
            .Register(HudView.MsgInput_HideAllTools, OnDisableTools)
            .Register(RightsReviewView.MsgInput_Open, TryClose)
            .Register(MsgInput_Close, OnClose);
        m_ListView!.OnSelectedLawyer += OnSelectLawyer;
        base.OnCreate();
    }

    private void TryOpen(Message inMessage)
    {
        Show(false);
        if (inMessage.Args is Request request && request.Lawyer is not null)
            OnSelectLawyer(request.Lawyer, request.AmendmentIndex);
    }

    private void InvalidateLawyerList() => m_LawyerListDirty = true;

    private void OnDisableTools() => Hide(false);

    private void TryClose() => Hide(false);

    private void OnClose() => Hide(false);

    private void HandleButton(Button inButton)
    {
        switch (inButton)
        {
            case Button.Close:
                Hide(false);
                break;
            case Button.ReturnToList:
                m_ListView!.Show(false);
                m_DetailView!.Hide(false);
                break;
        }
    }

    private void OnSelectLawyer(LawyerState inLawyer, int inAmendmentIndex)
    {
        m_ListView!.Hide(false);
        m_DetailView!.Show(false);
        m_DetailView.Populate(inLawyer, inAmendmentIndex);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ANIM_ON, true);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        m_ListView!.Show(false);
        m_DetailView!.Hide(false);
        if (m_LawyerListDirty)
        {
            m_LawyerListDirty = false;
            m_ListView.Populate();
        }
        // Registered again after a forced show: one handler, never two.
        m_Messenger.Deregister(MsgInput_Button, HandleButton).Register(MsgInput_Button, HandleButton);
        m_Messenger.Broadcast(HudView.MsgInput_HideTool, HudView.Tool.TeamReview);
        m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_HideTooltip, TutorialTooltipUI.TooltipType.TeamReview);
        PauseDay();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext != DisplayContext.Initialize)
        {
            m_ListView!.Hide(false);
            m_DetailView!.Hide(false);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        }
        m_Animator!.SetBool(ANIM_ON, false);
        m_Messenger.Deregister(MsgInput_Button, HandleButton);
        m_Messenger.Broadcast(HudView.MsgInput_ShowTool, HudView.Tool.TeamReview);
        ResumeDay();
    }

    protected override void OnDisabled()
    {
        bool wasShowing = IsShowing;
        base.OnDisabled();
        // Disabled while shown, it never hears its hide: its buttons would stay live and the HUD's button off.
        if (wasShowing && Messenger.IsInitialized())
        {
            m_Messenger.Deregister(MsgInput_Button, HandleButton);
            m_Messenger.Broadcast(HudView.MsgInput_ShowTool, HudView.Tool.TeamReview);
        }
    }
}
