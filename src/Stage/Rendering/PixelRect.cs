namespace Stage.Rendering;

/// <summary>A rect of whole pixels of a target, ends excluded.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    public PixelRect Intersect(PixelRect inOther) =>
        new(Math.Max(X0, inOther.X0), Math.Max(Y0, inOther.Y0), Math.Min(X1, inOther.X1), Math.Min(Y1, inOther.Y1));
}
