namespace ORVEN.Audio;

/// <summary>Easing of audio fades and parameter transitions.</summary>
public enum AudioCurve
{
    Linear = 0,
    Smooth = 1,
    QuadIn = 2,
    QuadOut = 3,
    QuadInOut = 4,
    CubicIn = 5,
    CubicOut = 6,
    CubicInOut = 7,
    BackIn = 8,
    BackOut = 9,
}
