using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A slider that reports being grabbed: after the toolkit's own transition, entering Pressed (not
/// as an instant re-apply) calls <see cref="OnSelected"/>.
/// </summary>
public sealed class SliderExt : Slider
{
    /// <summary>Set by the owning code.</summary>
    public Action? OnSelected { get; set; }

    protected override void DoStateTransition(SelectionState inState, bool inInstant)
    {
        base.DoStateTransition(inState, inInstant);
        if (inState == SelectionState.Pressed && !inInstant && OnSelected is not null)
            OnSelected();
    }
}
