using System.Numerics;

namespace Stage.Routines;

/// <summary>Tweens of a transform, made but not started: yield them in a routine or <see cref="Tween.Play"/> them.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform inTransform, Vector3 inTarget, TweenSettings inSettings, bool inLocal = true) =>
        Tween.Position(inTransform, inTarget, inSettings, inLocal);

    public static Tween ScaleTo(this Transform inTransform, Vector3 inTarget, TweenSettings inSettings) =>
        Tween.Scale(inTransform, inTarget, inSettings);

    public static Tween RotateTo(this Transform inTransform, Vector3 inEulerTarget, TweenSettings inSettings,
        RotationMode inMode = RotationMode.Shortest) =>
        Tween.Rotation(inTransform, inEulerTarget, inSettings, inMode);
}
