namespace Stage.Routines;

/// <summary>
/// Shapes a tween into an oscillation about its start: the progress becomes the wave's value
/// (−1 to 1) at the eased time, with <see cref="TweenSettings.WaveFrequency"/> cycles per tween.
/// Every wave is 0 at the start and, for whole cycles, at the end, so the value returns to its start.
/// </summary>
public enum WaveKind
{
    None = 0,
    /// <summary>sin(2π f t): out to the target, through the start to the mirrored side, back.</summary>
    Sine = 1,
    /// <summary>(1 − cos(2π f t)) / 2: a smooth swell from the start to the target and back.</summary>
    Cosine = 2,
    /// <summary>+1 for the first half of each cycle, −1 for the second (0 at both ends).</summary>
    Square = 3,
    /// <summary>sin(2π f t) × (1 − t): a wobble that settles at the start.</summary>
    FadingSine = 4,
}
