using System.Numerics;

namespace Stage.Input;

/// <summary>One finger on the screen this frame; positions are pixels from the lower left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public TouchType Type;

    public override readonly string ToString() => "Touch " + FingerId + " " + Phase + " " + Position + (Type == TouchType.Indirect ? " indirect" : "");
}
