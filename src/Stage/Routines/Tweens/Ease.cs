namespace Stage.Routines;

/// <summary>The built-in easing curves. Each maps 0 to 0 and 1 to 1; back and elastic overshoot in between.</summary>
public enum Ease
{
    Linear = 0,
    Smooth,
    QuadIn, QuadOut, QuadInOut,
    CubeIn, CubeOut, CubeInOut,
    QuartIn, QuartOut, QuartInOut,
    SineIn, SineOut, SineInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
}
