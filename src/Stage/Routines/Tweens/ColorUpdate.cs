namespace Stage.Routines;

/// <summary>How a colour tween writes its colour.</summary>
public enum ColorUpdate
{
    /// <summary>All four channels.</summary>
    Full = 0,
    /// <summary>Red, green and blue; the alpha stays what the target has now (a parallel fade keeps it).</summary>
    PreserveAlpha = 1,
}
