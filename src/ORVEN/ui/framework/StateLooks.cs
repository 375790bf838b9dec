using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>How the buttons that draw their own states pick the record of a selection state and whether to tween to it.</summary>
internal static class StateLooks
{
    /// <summary>A look is applied at once when it takes no time, the change is instant, or the button is not active and enabled.</summary>
    public static bool AppliesAtOnce(float inTransitionTime, bool inInstant, Selectable inButton) =>
        inTransitionTime <= 0f || inInstant || !inButton.IsActiveAndEnabled;

    /// <summary>
    /// The record for a state; a selected control looks highlighted (a tapped button keeps the
    /// selection, a clicked one loses it at the release).
    /// </summary>
    public static T Pick<T>(SelectionState inState, T inNormal, T inHighlighted, T inPressed, T inDisabled) => inState switch
    {
        SelectionState.Highlighted or SelectionState.Selected => inHighlighted,
        SelectionState.Pressed => inPressed,
        SelectionState.Disabled => inDisabled,
        _ => inNormal,
    };
}
