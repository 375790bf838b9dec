using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The client intake dialog: the client's request card (<see cref="ClientRequestView"/>) and, at a
/// lawyer, the lawyer's panel (<see cref="LawyerMatchView"/>). Every answer becomes one
/// <see cref="Response"/>, sent to the player's character, the client and (when the dialog shows
/// one) the lawyer. A client sent to find a lawyer keeps the dialog as its minimised card, which
/// expands again at the lawyer. While it shows, the dialog holds the working day paused; a
/// minimised card does not.
///
/// Hooks: the initial hide does nothing of its own (the card and the panel hide themselves). On
/// its first frame it registers expanding, dismissing and summoning its card and the case
/// analyzer's pull-out on its own messenger; the buttons' clicks are heard only while it shows.
/// The disable hook lets go of the day (the base), makes the buttons usable again and stops the
/// case analyzer's tooltip.
/// </summary>
public partial class ClientLawyerView : View, IUsesMsgTypes
{
    /// <summary>The dialog's answers and actions.</summary>
    public enum Button
    {
        Cancel = 0,
        NoRight = 1,
        HasRight = 2,
        FindLawyer = 3,
        Wait = 4,
        ComeBackTomorrow = 5,
        Amendment1 = 6,
        Amendment2 = 7,
        Amendment3 = 8,
        Amendment4 = 9,
        Match = 10,
        NoMatch = 11,
        ReplayVO = 12,
    }

    /// <summary>What opens the dialog: who talks to whom, and in which form.</summary>
    public struct Request
    {
        public PlayerCtrl? Player;
        public ClientCtrl? Client;
        /// <summary>Set when the client was brought to this lawyer.</summary>
        public LawyerCtrl? Lawyer;
        public bool Minimized;
        public bool Following;

        public Request(PlayerCtrl? inPlayer, ClientCtrl? inClient, LawyerCtrl? inLawyer, bool inMinimized, bool inFollowing)
        {
            Player = inPlayer;
            Client = inClient;
            Lawyer = inLawyer;
            Minimized = inMinimized;
            Following = inFollowing;
        }
    }

    /// <summary>The dialog's answer, sent to the player, the client and the lawyer of its request.</summary>
    public struct Response
    {
        public PlayerCtrl? Player;
        public ClientCtrl? Client;
        public LawyerCtrl? Lawyer;
        public Button Result;
        /// <summary>The amendment chosen at the lawyer, or none.</summary>
        public AmendmentData? Amendment;

        public Response(PlayerCtrl? inPlayer, ClientCtrl? inClient, LawyerCtrl? inLawyer, Button inResult, AmendmentData? inAmendment)
        {
            Player = inPlayer;
            Client = inClient;
            Lawyer = inLawyer;
            Result = inResult;
            Amendment = inAmendment;
        }
    }

    /// <summary>Broadcast by a client or a lawyer the player's character reached: the dialog opens.</summary>
    public static readonly MsgType<Request> MsgInput_Open = MsgType.Declare<Request>("ClientLawyerView::Open").Force().RequireListener().Immediate();

    /// <summary>The answer, sent to the player's, the client's and (when shown) the lawyer's object.</summary>
    public static readonly MsgType<Response> MsgOutput_OnResponse = MsgType.Declare<Response>("ClientLawyerView::OnResponse").Force();

    /// <summary>A button of the dialog, its card or its lawyer panel was pressed.</summary>
    public static readonly MsgType<Button> MsgInput_Button = MsgType.Declare<Button>("ClientLawyerView::Clicked").Discard()
        .Editor("UI/Client/Button Clicked", null, EditorFlags.LocalInput);

    /// <summary>The minimised card's expand button was pressed.</summary>
    public static readonly MsgType MsgInput_Expand = MsgType.Declare("ClientLawyerView::Expand").Editor("UI/Client/Expand Button", null, EditorFlags.None);

    /// <summary>Broadcast when the dialog opens. Its listeners know it by this bare name.</summary>
    public static readonly MsgType<Request> MsgOutput_OnOpened = MsgType.Declare<Request>("OnOpened");

    /// <summary>Broadcast when the dialog closes or a minimised card is dismissed.</summary>
    public static readonly MsgType MsgOutput_OnHidden = MsgType.Declare("ClientLawyerView::OnHidden");

    /// <summary>The minimised dialog of that client closes: the player no longer carries it.</summary>
    public static readonly MsgType<ClientCtrl> MsgInput_Dismiss = MsgType.Declare<ClientCtrl>("ClientLawyerView::Dismiss");

    /// <summary>The dialog of that client returns to its minimised form beside the player.</summary>
    public static readonly MsgType<ClientCtrl> MsgInput_SummonMinimized = MsgType.Declare<ClientCtrl>("ClientLawyerView::SummonMinimized");

    /// <summary>Seconds a client's request shows unanswered before the case analyzer's tooltip is offered.</summary>
    public const float CASE_ANALYZER_TOOLTIP_DELAY = 20f;

    private static MsgType[]? s_MsgTypes;

    // Scene data.
    internal ClientRequestView? m_ClientView;
    internal LawyerMatchView? m_LawyerView;
    internal CanvasGroup? m_ControlGroup;

    private Messenger m_Messenger;
    private Request m_CurrentRequest;
    private AmendmentData? m_CurrentAmendment;
    private bool m_ShowingLawyer;
    private bool m_IsMinimized;
    private bool m_FromMinimized;
    private Routine m_CaseAnalyzerTooltipRoutine;
    private bool m_ListensToButtons;
    private List<MessageButton>? m_SceneButtons;

    /// <summary>The request shown, or the minimised card's; empty (no client) when the dialog is free.</summary>
    public Request CurrentRequest => m_CurrentRequest;

    /// <summary>The amendment selected at the lawyer, or none.</summary>
    public AmendmentData? CurrentAmendment => m_CurrentAmendment;

    /// <summary>Whether the dialog is, or will be after closing, its client's minimised card.</summary>
    public bool IsMinimizedCard => m_IsMinimized;

    public ClientRequestView? ClientView => m_ClientView;

    public LawyerMatchView? LawyerView => m_LawyerView;

    /// <summary>
    /// The scene button that sends the value to this dialog, shown or not, or none; the expand
    /// request's with <see cref="MsgInput_Expand"/>. The host's automatic player clicks it where it shows.
    /// </summary>
    public Stage.UI.Button? FindButton(MsgType inType, Button inValue = Button.Cancel)
    {
        if (m_SceneButtons is null)
        {
            m_SceneButtons = new List<MessageButton>();
            SceneObject.GetAllInChildren(m_SceneButtons, true);
        }
        foreach (MessageButton button in m_SceneButtons)
        {
            if (button == null)
                continue;
            MsgCall call = button.OnClick.Call;
            if (call.Type == inType && (inType != MsgInput_Button || call.Args is Button value && value == inValue))
                return button.Get<Stage.UI.Button>();
        }
        return null;
    }

    public MsgType[] GetMsgTypes()
    {
        if (s_MsgTypes is null)
            MsgUtil.MakeArray(ref s_MsgTypes, MsgInput_Button, MsgInput_Expand);
        return s_MsgTypes!;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
    }

    protected override void OnFirstFrame()
    {
        m_Messenger.Register(MsgInput_Expand, Expand)
            .Register<ClientCtrl>(MsgInput_Dismiss, TryDismiss)
            .Register<ClientCtrl>(MsgInput_SummonMinimized, TrySummonFromMinimized)
            .Register(CaseAnalyzerView.MsgOutput_OnExpand, OnCaseAnalyzerExpanded)
            .Register(CaseAnalyzerView.MsgOutput_OnRetract, OnCaseAnalyzerRetracted);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_ControlGroup != null)
            m_ControlGroup.Interactable = true;
        m_CaseAnalyzerTooltipRoutine.Stop();
        StopListeningToButtons();
    }

    /// <summary>True when this dialog is that client's minimised card.</summary>
    public bool IsMinimized(ClientCtrl? inClient) => m_IsMinimized && inClient != null && m_CurrentRequest.Client == inClient;

    /// <summary>True when the dialog holds no client.</summary>
    public bool IsFree() => !m_IsMinimized && m_CurrentRequest.Client == null;

    /// <summary>Opens the dialog on a request, or only its minimised card when the request asks for it.</summary>
    public void Open(Request inRequest)
    {
        bool wasMinimized = m_IsMinimized;
        m_CurrentRequest = inRequest;
        m_ShowingLawyer = inRequest.Lawyer != null;
        m_FromMinimized = wasMinimized && (inRequest.Lawyer != null || inRequest.Following);
        if (inRequest.Minimized)
        {
            m_IsMinimized = true;
            if (m_ClientView != null)
            {
                m_ClientView.SetMinimized(ClientRequestView.SUMMARY_SET);
                if (inRequest.Client!.State is { } state)
                    m_ClientView.Populate(state);
                m_ClientView.Show(false);
            }
        }
        else
        {
            Show(false);
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
    }

    /// <summary>Hides the minimised card (the other dialog opens); the dialog stays the client's card.</summary>
    public void HideMinimized()
    {
        // An open dialog at a lawyer came from the card: its card is the dialog's, not to be hidden.
        if (m_IsMinimized && !IsShowing && m_ClientView != null)
            m_ClientView.Hide(false);
    }

    /// <summary>Shows the minimised card again and announces it. Nothing in the game calls it.</summary>
    public void ShowMinimized()
    {
        if (!m_IsMinimized || m_ClientView == null)
            return;
        m_ClientView.Show(false);
        m_Messenger.Broadcast(MsgOutput_OnOpened, m_CurrentRequest);
    }

    // The card was tapped: the client's request opens in full, and cancelling it returns to the card.
    private void Expand()
    {
        if (IsShowing || m_ClientView == null || !m_ClientView.IsShowing)
            return;
        m_IsMinimized = false;
        m_FromMinimized = true;
        m_ClientView.SetMinimized(ClientRequestView.SUMMARY_FULL);
        Show(false);
    }

    private void TryDismiss(ClientCtrl inClient)
    {
        if (IsShowing || !IsMinimized(inClient))
            return;
        m_IsMinimized = false;
        if (m_ClientView != null)
        {
            m_ClientView.SetMinimized(ClientRequestView.SUMMARY_FULL);
            m_ClientView.Hide(false);
        }
        m_CurrentRequest = default;
        m_Messenger.Broadcast(MsgOutput_OnHidden);
    }

    private void TrySummonFromMinimized(ClientCtrl inClient)
    {
        if (!IsShowing && IsMinimized(inClient) && m_ClientView != null)
            m_ClientView.Show(false);
    }

    // The case analyzer pulled out covers the dialog's buttons: they cannot be pressed meanwhile.
    private void OnCaseAnalyzerExpanded()
    {
        if (m_ControlGroup != null)
            m_ControlGroup.Interactable = false;
    }

    private void OnCaseAnalyzerRetracted()
    {
        if (m_ControlGroup != null)
            m_ControlGroup.Interactable = true;
    }

    protected override void OnShow(DisplayContext inContext)
    {
        ClientRequestView? card = m_ClientView;
        ClientState? client = m_CurrentRequest.Client != null ? m_CurrentRequest.Client.State : null;
        if (card != null)
        {
            if (m_IsMinimized)
                card!.SetMinimized(ClientRequestView.SUMMARY_FULL);
            // A card hidden by the other dialog is shown again with its own dialog.
            card!.Show(false);
            if (client is not null)
                card.Populate(client);
        }

        if (m_ShowingLawyer)
        {
            if (card != null)
                card.HideButtons();
            if (m_LawyerView != null)
            {
                m_LawyerView.Show(false);
                if (m_CurrentRequest.Lawyer!.State is { } lawyer)
                    m_LawyerView.Populate(lawyer);
            }
        }
        else
        {
            if (card != null)
                card.ShowRightsButtons();
            VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
            if (voiceover != null && client is not null)
                voiceover.PlayClientVO(client);
            this.ReplaceRoutine(ref m_CaseAnalyzerTooltipRoutine, CaseAnalyzerTooltip());
        }

        m_Messenger.Broadcast(MsgOutput_OnOpened, m_CurrentRequest);
        if (!m_ListensToButtons)
        {
            m_ListensToButtons = true;
            m_Messenger.Register<Button>(MsgInput_Button, HandleButton);
        }
        PauseDay();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        // The card and the lawyer panel hide themselves at first.
        if (inContext == DisplayContext.Initialize)
            return;
        ResumeDay();
        m_CaseAnalyzerTooltipRoutine.Stop();
        StopListeningToButtons();

        if (m_ClientView != null)
        {
            if (m_IsMinimized)
                m_ClientView!.SetMinimized(ClientRequestView.SUMMARY_SHRUNK);
            else
                m_ClientView!.Hide(false);
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        if (m_LawyerView != null)
            m_LawyerView.Hide(false);

        m_CurrentRequest.Lawyer = null;
        m_CurrentAmendment = null;
        m_ShowingLawyer = false;
        m_Messenger.Broadcast(MsgOutput_OnHidden);
        if (!m_IsMinimized)
            m_CurrentRequest = default;
        m_FromMinimized = false;
    }

    private void StopListeningToButtons()
    {
        if (!m_ListensToButtons)
            return;
        m_ListensToButtons = false;
        if (m_Messenger)
            m_Messenger.Deregister<Button>(MsgInput_Button, HandleButton);
    }

    /// <summary>A button of the dialog (heard only while it shows). Values that name no button do nothing.</summary>
    public void HandleButton(Button inButton)
    {
        switch (inButton)
        {
            case Button.Cancel:
            case Button.NoMatch:
                if (inButton == Button.NoMatch && !m_ShowingLawyer)
                    return;
                m_IsMinimized = m_FromMinimized;
                Answer(inButton);
                break;
            case Button.NoRight:
            case Button.Wait:
            case Button.ComeBackTomorrow:
            case Button.Match:
                // The panel shows Match only once an amendment is selected: nothing is matched without one.
                if (inButton == Button.Match && (!m_ShowingLawyer || m_CurrentAmendment is null))
                    return;
                m_IsMinimized = false;
                Answer(inButton);
                break;
            case Button.FindLawyer:
                m_IsMinimized = true;
                Answer(inButton);
                break;
            case Button.HasRight:
                if (m_ClientView != null)
                    m_ClientView.ShowDecisionButtons();
                m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_HideTooltip, TutorialTooltipUI.TooltipType.TeamReview);
                break;
            case Button.Amendment1:
            case Button.Amendment2:
            case Button.Amendment3:
            case Button.Amendment4:
                SelectAmendment(inButton - Button.Amendment1);
                break;
            case Button.ReplayVO:
                VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
                if (voiceover != null && m_CurrentRequest.Client != null && m_CurrentRequest.Client.State is { } client)
                    voiceover.PlayClientVO(client);
                break;
        }
    }

    // The response goes before the close, which forgets the lawyer and the amendment.
    private void Answer(Button inButton)
    {
        SendResponse(inButton);
        TryHide();
    }

    private void SelectAmendment(int inIndex)
    {
        LawyerData? lawyer = m_ShowingLawyer && m_CurrentRequest.Lawyer!.State is { } state ? state.Data : null;
        // A badge beyond the lawyer's amendments, or an empty one, is hidden and selects nothing.
        AmendmentData? amendment = lawyer is not null && inIndex < lawyer.MaxLevel ? lawyer.GetAmendment(inIndex) : null;
        if (amendment is null)
            return;
        m_CurrentAmendment = amendment;
        if (m_LawyerView != null)
            m_LawyerView.SelectAmendment(amendment, inIndex);
    }

    private void SendResponse(Button inButton)
    {
        var response = new Response(m_CurrentRequest.Player, m_CurrentRequest.Client, m_CurrentRequest.Lawyer, inButton, m_CurrentAmendment);
        if (response.Player != null)
            m_Messenger.Send(response.Player!, MsgOutput_OnResponse, response);
        if (response.Client != null)
            m_Messenger.Send(response.Client!, MsgOutput_OnResponse, response);
        if (m_ShowingLawyer && response.Lawyer != null)
            m_Messenger.Send(response.Lawyer!, MsgOutput_OnResponse, response);
    }

    private void TryHide()
    {
        Hide(false);
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.StopVO(VoiceoverCtrl.VOType.Client);
        m_Messenger.Broadcast(HudView.MsgInput_HideAllTools);
    }

    // Offered once per save, to a player who has looked at a request for a while without answering.
    // It runs on the dialog's own time: the dialog pauses the World layer, not itself.
    private IEnumerator CaseAnalyzerTooltip()
    {
        if (Unseen() is null)
            yield break;
        yield return Routine.WaitSeconds(CASE_ANALYZER_TOOLTIP_DELAY);
        TutorialHistory? history = Unseen();
        if (history is null)
            yield break;
        history.SeenTutorial(TutorialID.Callout_CaseAnalyzer);
        m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.CaseAnalyzer);
    }

    private static TutorialHistory? Unseen()
    {
        SessionCtrl? session = GameCtrl.Session;
        TutorialHistory? history = session != null && session.State is { } state ? state.Tutorial : null;
        return history is not null && !history.HasSeen(TutorialID.Callout_CaseAnalyzer) ? history : null;
    }
}
