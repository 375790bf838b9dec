using ORVEN.Messaging;
using Stage;

namespace ORVEN.Frontend;

/// <summary>
/// The tutorial's host of the tooltip bubbles. Until the tutorial's tooltips are built it has no
/// bubbles: it takes the requests to show and hide one, which any screen may send (both require a
/// listener), and shows nothing.
///
/// Hooks: when it starts (before its first frame) it registers both requests on its own messenger.
/// </summary>
public sealed partial class TutorialTooltipUI : SceneComponent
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

    public static readonly MsgType<TooltipType> MsgInput_ShowTooltip =
        MsgType.Declare<TooltipType>("TutorialTooltipUI::ShowTooltip").Force().Immediate().RequireListener();

    public static readonly MsgType<TooltipType> MsgInput_HideTooltip =
        MsgType.Declare<TooltipType>("TutorialTooltipUI::HideTooltip").Force().Immediate().RequireListener();

    protected override void OnFirstFrame() =>
        Messenger.Require(this).Register<TooltipType>(MsgInput_ShowTooltip, OnShowTooltip).Register<TooltipType>(MsgInput_HideTooltip, OnHideTooltip);

    /// <summary>No bubble yet, so nothing shows.</summary>
    private void OnShowTooltip(TooltipType inType) { }

    /// <summary>No bubble yet, so nothing hides.</summary>
    private void OnHideTooltip(TooltipType inType) { }
}
