using System.Collections;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// The tutorial's host of the five tooltip bubbles, shown and hidden by type on request of any
/// screen. The help-reference bubble closes itself after its lifespan; the upgrade suggestion shows
/// the picture and text of the save's pending suggestion.
///
/// Hooks: when it starts (before its first frame) it registers both requests on its own messenger.
/// </summary>
public sealed class TutorialTooltipUI : SceneComponent
{
    /// <summary>The tooltip bubbles, by what they point at.</summary>
    public enum TooltipType
    {
        TeamReview = 0,
        LawyerStats = 1,
        HelpReference = 2,
        UpgradeSuggestion = 3,
        CaseAnalyzer = 4,
    }

    public const string TEXT_MORE_PATIENCE = "#-1355734049";
    public const string TEXT_MORE_LAWYERS = "#2018866470";
    public const string TEXT_MORE_ADS = "#611349353";

    public static readonly MsgType<TooltipType> MsgInput_ShowTooltip =
        MsgType.Declare<TooltipType>("TutorialTooltipUI::ShowTooltip").Force().Immediate().RequireListener();

    public static readonly MsgType<TooltipType> MsgInput_HideTooltip =
        MsgType.Declare<TooltipType>("TutorialTooltipUI::HideTooltip").Force().Immediate().RequireListener();

    internal TooltipBubble? m_TeamReviewBubble;
    internal TooltipBubble? m_LawyerStatsBubble;
    internal TooltipBubble? m_HelpRefBubble;
    internal TooltipBubble? m_UpgradeSuggestion;
    internal TooltipBubble? m_CaseAnalyzer;
    internal LocalizedText? m_UpgradeSuggestionText;
    internal SceneObject? m_UpgradeSuggestionLawyers;
    internal SceneObject? m_UpgradeSuggestionOffice;
    internal SceneObject? m_UpgradeSuggestionAds;
    internal float m_HelpRefBubbleLifespan = 8f;

    private Routine m_AutoCloseHelpRef;

    protected override void OnFirstFrame() =>
        Messenger.Require(this).Register<TooltipType>(MsgInput_ShowTooltip, OnShowTooltip).Register<TooltipType>(MsgInput_HideTooltip, OnHideTooltip);

    /// <summary>The bubble of a type; none for a type outside the five.</summary>
    public TooltipBubble? GetBubble(TooltipType inType) => inType switch
    {
        TooltipType.TeamReview => m_TeamReviewBubble,
        TooltipType.LawyerStats => m_LawyerStatsBubble,
        TooltipType.HelpReference => m_HelpRefBubble,
        TooltipType.UpgradeSuggestion => m_UpgradeSuggestion,
        TooltipType.CaseAnalyzer => m_CaseAnalyzer,
        _ => null,
    };

    private void OnShowTooltip(TooltipType inType)
    {
        TooltipBubble? bubble = GetBubble(inType);
        if (bubble == null)
            return;
        bubble.Show(false);
        if (inType == TooltipType.HelpReference)
            this.ReplaceRoutine(ref m_AutoCloseHelpRef, AutoCloseHelpRef());
        else if (inType == TooltipType.UpgradeSuggestion)
            ShowSuggestion();
    }

    // Hiding the bubble by hand leaves the timer running; it then finds the bubble hidden.
    private void OnHideTooltip(TooltipType inType)
    {
        TooltipBubble? bubble = GetBubble(inType);
        if (bubble != null)
            bubble.Hide(false);
    }

    private IEnumerator AutoCloseHelpRef()
    {
        yield return Routine.WaitSeconds(m_HelpRefBubbleLifespan);
        if (m_HelpRefBubble != null)
            m_HelpRefBubble.Hide(false);
    }

    private void ShowSuggestion()
    {
        SaveState? save = GameCtrl.State;
        TutorialID pending = save is null ? TutorialID.None : save.Tutorial.UpgradeSuggestion;
        SetActive(m_UpgradeSuggestionAds, pending == TutorialID.UpgradeHelp_BuyMoreAds);
        SetActive(m_UpgradeSuggestionLawyers, pending == TutorialID.UpgradeHelp_BuyMoreLawyers);
        SetActive(m_UpgradeSuggestionOffice, pending == TutorialID.UpgradeHelp_BuyMorePatience);
        string? text = pending switch
        {
            TutorialID.UpgradeHelp_BuyMorePatience => TEXT_MORE_PATIENCE,
            TutorialID.UpgradeHelp_BuyMoreLawyers => TEXT_MORE_LAWYERS,
            TutorialID.UpgradeHelp_BuyMoreAds => TEXT_MORE_ADS,
            _ => null,
        };
        if (text is not null && m_UpgradeSuggestionText != null)
            m_UpgradeSuggestionText.SetText(text);
    }

    private static void SetActive(SceneObject? inObject, bool inbActive)
    {
        if (inObject != null)
            inObject.SetActive(inbActive);
    }
}
