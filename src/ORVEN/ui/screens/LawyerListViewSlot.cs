using System.Globalization;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One row of the roster's list: a hired lawyer's number and name, portrait and amendment badges
/// (those past the lawyer's level locked), or an empty slot's number alone. Its badges and the row's
/// own button report the slot and an amendment index (0 for the row).
///
/// Hooks: at creation it connects its badges and its button.
/// </summary>
public sealed class LawyerListViewSlot : SceneComponent
{
    // Scene data.
    internal LocalizedText? m_LawyerName;
    internal Image? m_LawyerHead;
    internal Button? m_RegionButton;
    internal AmendmentButtonGroup[] m_AmendmentButtons = [];
    internal SceneObject? m_NoLawyerGroup;
    internal SceneObject? m_HasLawyerGroup;

    private int m_Index;

    /// <summary>A badge or the row was chosen: the slot index and the amendment index.</summary>
    public event Action<int, int>? OnSelectAmendment;

    public IReadOnlyList<AmendmentButtonGroup> AmendmentButtons => m_AmendmentButtons;

    protected override void OnCreate()
    {
        foreach (AmendmentButtonGroup badge in m_AmendmentButtons)
            badge.OnClick = OnAmendmentClick;
        if (m_RegionButton != null)
            m_RegionButton.OnClick.AddListener(OnRegionClick);
    }

    /// <summary>Shows the slot's lawyer, or the empty slot when there is none.</summary>
    public void Populate(int inIndex, LawyerState? inLawyer)
    {
        m_Index = inIndex;
        LawyerData? data = inLawyer?.Data;
        bool hasLawyer = data is not null;
        if (m_HasLawyerGroup != null)
            m_HasLawyerGroup.SetActive(hasLawyer);
        if (m_NoLawyerGroup != null)
            m_NoLawyerGroup.SetActive(!hasLawyer);
        string number = (inIndex + 1).ToString(CultureInfo.CurrentCulture);
        // A name is shown as written: never looked up as a key or read as a macro.
        m_LawyerName!.SetPlainText(hasLawyer ? number + ". " + data!.Avatar.FullName : number + ".");
        if (m_LawyerHead != null)
            m_LawyerHead.Sprite = hasLawyer ? Portrait(data!) : null;
        if (m_RegionButton != null)
            m_RegionButton.SceneObject.SetActive(hasLawyer);
        if (hasLawyer)
            LawyerDetailsView.PopulateBadges(m_AmendmentButtons, data!, inLawyer!.Level);
    }

    internal static Sprite? Portrait(LawyerData inLawyer)
    {
        AvatarMgr? avatars = Core.DataCtrl.Avatars;
        return avatars == null ? null : avatars.GetPortrait(inLawyer.Avatar);
    }

    private void OnAmendmentClick(int inBadge)
    {
        if (OnSelectAmendment is not null)
            OnSelectAmendment(m_Index, inBadge);
    }

    private void OnRegionClick()
    {
        if (OnSelectAmendment is not null)
            OnSelectAmendment(m_Index, 0);
    }
}
