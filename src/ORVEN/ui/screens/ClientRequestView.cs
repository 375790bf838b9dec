using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The client's request card inside the intake dialog: the client's name and portrait, the case's
/// summary and story, and the voice-over replay button. Its animator shows the card ("On"), which
/// buttons it offers ("Buttons") and whether it is the full card or the minimised summary
/// ("ClientSummary"); the scene's graph shows just what each state shows.
///
/// Hooks: the initial hide waits for the animator. While shown it hears the language change and
/// voice-over being given up, which decide whether the voice-over button is there.
/// </summary>
public sealed class ClientRequestView : View
{
    /// <summary>"Buttons": none (the lawyer panel shows, or the card is hidden).</summary>
    public const int BUTTONS_NONE = 0;

    /// <summary>"Buttons": whether the client has a right.</summary>
    public const int BUTTONS_RIGHTS = 1;

    /// <summary>"Buttons": what to do with a client who has one.</summary>
    public const int BUTTONS_DECISION = 2;

    /// <summary>"ClientSummary": the full card.</summary>
    public const int SUMMARY_FULL = 0;

    /// <summary>"ClientSummary": the summary the card shrinks to when the dialog closes.</summary>
    public const int SUMMARY_SHRUNK = 1;

    /// <summary>"ClientSummary": the summary set on opening, shown without the shrinking.</summary>
    public const int SUMMARY_SET = 2;

    /// <summary>Seconds the animator is advanced at once to show a hidden card's summary without its transition.</summary>
    public const float SUMMARY_SKIP_SECONDS = 2.0f;

    public static readonly int ANIM_BUTTONS = Animator.StringToHash("Buttons");
    public static readonly int ANIM_CLIENT_SUMMARY = Animator.StringToHash("ClientSummary");

    // Scene data.
    internal Animator? m_Animator;
    internal LocalizedText? m_ClientName;
    internal LocalizedText? m_PromptName;
    internal LocalizedText? m_PromptDescription;
    internal Image? m_ClientHead;
    internal Image? m_ClientGlasses;
    internal SceneObject? m_VOButtonGroup;

    private Messenger m_Messenger;
    private bool m_Listening;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
    }

    protected override bool IsInitialized() => m_Animator != null && m_Animator.IsInitialized;

    /// <summary>Fills the card for a client: name, case summary and story, portrait and the voice-over button.</summary>
    public void Populate(ClientState inClient)
    {
        AvatarData avatar = inClient.Avatar;
        if (m_ClientName != null)
            m_ClientName.SetLiteralText(avatar.FullName ?? avatar.FirstName + " " + avatar.LastName);
        if (m_PromptName != null)
            m_PromptName.SetText(inClient.Case?.Summary);
        if (m_PromptDescription != null)
            m_PromptDescription.SetText(inClient.Case?.Description);
        if (m_ClientHead != null)
        {
            // A look without a head has no portrait to draw.
            if (string.IsNullOrEmpty(avatar.Head))
            {
                m_ClientHead!.Sprite = null;
                if (m_ClientGlasses != null)
                    m_ClientGlasses.SceneObject.SetActive(false);
            }
            else
            {
                AvatarUIUtils.PopulateHead(avatar, m_ClientHead!, m_ClientGlasses);
            }
        }
        UpdateVOButton();
    }

    public void ShowRightsButtons() => SetButtons(BUTTONS_RIGHTS);

    public void ShowDecisionButtons() => SetButtons(BUTTONS_DECISION);

    public void HideButtons() => SetButtons(BUTTONS_NONE);

    private void SetButtons(int inButtons)
    {
        if (m_Animator != null)
            m_Animator.SetInteger(ANIM_BUTTONS, inButtons);
    }

    /// <summary>The full card (0), the summary it shrinks to (1) or the summary set at once (2).</summary>
    public void SetMinimized(int inType)
    {
        if (m_Animator == null)
            return;
        m_Animator.SetInteger(ANIM_CLIENT_SUMMARY, inType);
        // Nobody sees the card now, so it need not watch its own transition.
        if (inType == SUMMARY_SET && !IsShowing)
            m_Animator.Update(SUMMARY_SKIP_SECONDS);
    }

    /// <summary>The card's "ClientSummary" as set last.</summary>
    public int Summary => m_Animator != null ? m_Animator.GetInteger(ANIM_CLIENT_SUMMARY) : SUMMARY_FULL;

    /// <summary>The card's "Buttons" as set last.</summary>
    public int Buttons => m_Animator != null ? m_Animator.GetInteger(ANIM_BUTTONS) : BUTTONS_NONE;

    protected override void OnShow(DisplayContext inContext)
    {
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ANIM_ON, true);
        }
        if (!m_Listening)
        {
            m_Listening = true;
            m_Messenger.Register(DataCtrl.MsgOutput_OnLocaleChanged, OnLanguageSwitched)
                .Register(VoiceoverCtrl.MsgOutput_VODisabled, OnVoiceoverDisabled);
        }
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (m_Listening)
        {
            m_Listening = false;
            m_Messenger.Deregister(DataCtrl.MsgOutput_OnLocaleChanged, OnLanguageSwitched)
                .Deregister(VoiceoverCtrl.MsgOutput_VODisabled, OnVoiceoverDisabled);
        }
        if (m_Animator != null)
        {
            m_Animator.SetBool(ANIM_ON, false);
            m_Animator.SetInteger(ANIM_BUTTONS, BUTTONS_NONE);
        }
    }

    // Voice lines exist in one language only.
    private void OnLanguageSwitched() => UpdateVOButton();

    private void OnVoiceoverDisabled()
    {
        if (m_VOButtonGroup != null)
            m_VOButtonGroup.SetActive(false);
    }

    private void UpdateVOButton()
    {
        if (m_VOButtonGroup == null)
            return;
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        m_VOButtonGroup.SetActive(voiceover != null && voiceover.IsAvailable);
    }
}
