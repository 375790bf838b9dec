using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The roster's details page: one lawyer's portrait, name, biography, fame and speed, amendment
/// badges (those past the level locked) and the details of the chosen amendment, with an arrow at
/// its badge. While it shows, the roster's title is hidden.
///
/// A lawyer with fewer amendments than badges leaves the badges past its learning order hidden.
///
/// Hooks: at creation it connects its badges; the base creation hook hides it at once.
/// </summary>
public sealed class LawyerDetailsView : View
{
    /// <summary>The animator's integer: 0 while no lawyer is shown, else the chosen badge's index plus 1.</summary>
    public const string ARROW_POSITION = "AmendmentArrowPosition";

    public static readonly int ANIM_ARROW_POSITION = Animator.StringToHash(ARROW_POSITION);

    // Scene data.
    internal Animator? m_Animator;
    internal StatDisplay? m_FameDisplay;
    internal StatDisplay? m_SpeedDisplay;
    internal AmendmentButtonGroup[] m_AmendmentButtons = [];
    internal AmendmentDetails? m_AmendmentDetails;
    internal Image? m_LawyerHead;
    internal LocalizedText? m_LawyerName;
    internal LocalizedText? m_LawyerBio;
    internal SceneObject? m_ParentTitle;

    private LawyerState? m_LawyerState;

    /// <summary>The lawyer shown, none while no lawyer is.</summary>
    public LawyerState? Lawyer => m_LawyerState;

    public IReadOnlyList<AmendmentButtonGroup> AmendmentButtons => m_AmendmentButtons;

    public AmendmentDetails Details => m_AmendmentDetails!;

    protected override void OnCreate()
    {
        foreach (AmendmentButtonGroup badge in m_AmendmentButtons)
            badge.OnClick = SelectAmendment;
        base.OnCreate();
    }

    /// <summary>Shows the lawyer at the index of its learning order.</summary>
    public void Populate(LawyerState inLawyer, int inAmendmentIndex)
    {
        m_LawyerState = inLawyer;
        LawyerData? data = inLawyer.Data;
        if (data is null)
            return;
        if (m_LawyerHead != null)
            m_LawyerHead.Sprite = LawyerListViewSlot.Portrait(data);
        m_LawyerName!.SetPlainText(data.Avatar.FullName);
        m_LawyerBio!.SetText(data.Bio, true);
        m_FameDisplay!.Populate(data.Fame, false);
        m_SpeedDisplay!.Populate(data.Speed, false);
        PopulateBadges(m_AmendmentButtons, data, inLawyer.Level);
        SelectAmendment(inAmendmentIndex);
    }

    /// <summary>Fills the details block with the shown lawyer's amendment at the index and points the arrow at its badge.</summary>
    public void SelectAmendment(int inIndex)
    {
        LawyerData? data = m_LawyerState?.Data;
        if (data is null || inIndex < 0 || inIndex >= data.MaxLevel)
            return;
        AmendmentData? amendment = data.GetAmendment(inIndex);
        if (amendment is not null)
            m_AmendmentDetails!.Populate(amendment, true);
        m_Animator!.SetInteger(ANIM_ARROW_POSITION, inIndex + 1);
    }

    /// <summary>Badge b shows the lawyer's amendment b, locked from the level on; badges past its learning order are hidden.</summary>
    internal static void PopulateBadges(AmendmentButtonGroup[] inBadges, LawyerData inLawyer, int inLevel)
    {
        for (int b = 0; b < inBadges.Length; b++)
        {
            AmendmentData? amendment = b < inLawyer.MaxLevel ? inLawyer.GetAmendment(b) : null;
            inBadges[b].SceneObject.SetActive(amendment is not null);
            if (amendment is not null)
                inBadges[b].Populate(b, amendment, b >= inLevel);
        }
    }

    protected override void OnShow(DisplayContext inContext)
    {
        SceneObject.SetActive(true);
        if (m_ParentTitle != null)
            m_ParentTitle.SetActive(false);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext != DisplayContext.Initialize)
        {
            if (m_ParentTitle != null)
                m_ParentTitle.SetActive(true);
            m_LawyerState = null;
            m_Animator!.SetInteger(ANIM_ARROW_POSITION, 0);
            VoiceoverCtrl? voiceover = Core.GameCtrl.Voiceover;
            if (voiceover != null)
                voiceover.StopVO(VoiceoverCtrl.VOType.Amendment);
        }
        SceneObject.SetActive(false);
    }
}
