namespace Stage.Routines;

/// <summary>What a tween does when its routine is stopped before it ended.</summary>
public enum TweenCancel
{
    /// <summary>Leaves the value where it got to.</summary>
    Keep = 0,
    /// <summary>Applies the start value again.</summary>
    Revert = 1,
    /// <summary>Applies the end value and runs the end step.</summary>
    Complete = 2,
}
