using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// The amendment flag on a lawyer's desk: one button per amendment the lawyer can argue, in its
/// learning order, each opening the team screen on that amendment. It ignores clicks from its
/// activation until the HUD first enables its tools again.
///
/// Hooks: at creation it binds its buttons and takes its messenger; its handlers are registered
/// only while a lawyer is at the desk.
/// </summary>
public sealed class FlagCtrl : SceneComponent
{
    private static readonly int ON = Animator.StringToHash("On");

    /// <summary>The values of the animator's "On".</summary>
    private const int HIDDEN = 0;
    private const int DROP_IN = 1;
    private const int SHOWN = 2;

    internal Animator? m_Animator;
    internal SpriteButton[] m_Buttons = [];
    private Messenger m_Messenger;
    private LawyerState? m_Lawyer;
    private bool m_RespondToButtons;
    private bool m_Registered;

    // Made once, so that the same delegates deregister.
    private MsgActionHandler? m_Refresh;
    private MsgTypedHandler<LawyerLevelResult>? m_LevelUpRefresh;
    private MsgActionHandler? m_ToolsDeactivate;
    private MsgActionHandler? m_ToolsActivate;

    protected override void OnCreate()
    {
        for (int i = 0; i < m_Buttons.Length; i++)
        {
            int index = i;
            m_Buttons[i].OnClick = () => HandleClickButton(index);
        }
        m_Messenger = Messenger.Require(this);
        m_Refresh = Refresh;
        m_LevelUpRefresh = LevelUpRefresh;
        m_ToolsDeactivate = OnHudToolsDeactivate;
        m_ToolsActivate = OnHudToolsActivate;
    }

    /// <summary>Shows the lawyer's amendments; with <paramref name="inbUpdate"/> the flag shows at once, else it waits for the drop-in.</summary>
    public void Activate(LawyerState inLawyer, bool inbUpdate)
    {
        m_RespondToButtons = false;
        m_Lawyer = inLawyer;
        if (!m_Registered)
        {
            m_Registered = true;
            m_Messenger.Register(SessionCtrl.MsgOutput_LawyersUpdatedUpdateFlags, m_Refresh!);
            m_Messenger.Register(RightsRoundupSlot.MsgOutput_OnAnimPlay, m_LevelUpRefresh!);
            m_Messenger.Register(HudView.MsgInput_DisableTools, m_ToolsDeactivate!);
            m_Messenger.Register(HudView.MsgInput_ReenableTools, m_ToolsActivate!);
        }
        if (inbUpdate)
            this.StartRoutine(Routine.Call(ShowAtOnce));
        Refresh();
    }

    public void Deactivate()
    {
        if (m_Registered)
        {
            m_Registered = false;
            m_Messenger.Deregister(SessionCtrl.MsgOutput_LawyersUpdatedUpdateFlags, m_Refresh!);
            m_Messenger.Deregister(RightsRoundupSlot.MsgOutput_OnAnimPlay, m_LevelUpRefresh!);
            m_Messenger.Deregister(HudView.MsgInput_DisableTools, m_ToolsDeactivate!);
            m_Messenger.Deregister(HudView.MsgInput_ReenableTools, m_ToolsActivate!);
        }
        m_Lawyer = null;
        SetOn(HIDDEN);
    }

    /// <summary>The flag drops in with the lawyer.</summary>
    public void DropDown()
    {
        EnableAnimator();
        SetOn(DROP_IN);
    }

    /// <summary>
    /// Button i shows the flag sprite and colour of the lawyer's i-th amendment while i is below
    /// the lawyer's level; the others are hidden. An amendment without a flag sprite shows none.
    /// </summary>
    public void Refresh()
    {
        if (m_Lawyer is null)
            return;
        LawyerData? data = m_Lawyer.Data;
        ImageSettings? images = DataCtrl.Images;
        for (int i = 0; i < m_Buttons.Length; i++)
        {
            SpriteButton button = m_Buttons[i];
            AmendmentData? amendment = data is not null && i < m_Lawyer.Level && i < data.MaxLevel ? data.GetAmendment(i) : null;
            button.SceneObject.SetActive(amendment is not null);
            SpriteRenderer? image = button.Image;
            if (image == null)
                continue;
            if (amendment is null)
            {
                image!.Sprite = null;
                continue;
            }
            Sprite? sprite = null;
            if (images is not null)
                images.TryGetAmendmentFlagButton(amendment.Number, out sprite);
            image!.Sprite = sprite;
            image.Color = amendment.Color;
        }
    }

    private void LevelUpRefresh(LawyerLevelResult inResult)
    {
        if (m_Lawyer is not null && inResult.LawyerID is not null && string.Equals(inResult.LawyerID, m_Lawyer.LawyerID, StringComparison.Ordinal))
            Refresh();
    }

    private void OnHudToolsDeactivate() => m_RespondToButtons = false;

    private void OnHudToolsActivate() => m_RespondToButtons = true;

    private void HandleClickButton(int inIndex)
    {
        if (m_RespondToButtons && m_Lawyer is not null)
            TeamView.Open(m_Lawyer, inIndex);
    }

    private void ShowAtOnce()
    {
        EnableAnimator();
        SetOn(SHOWN);
    }

    private void EnableAnimator()
    {
        if (m_Animator != null)
            m_Animator.Enabled = true;
    }

    private void SetOn(int inValue)
    {
        if (m_Animator != null)
            m_Animator.SetInteger(ON, inValue);
    }
}
