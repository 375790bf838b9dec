/*
 * Keeps the four edges separately and adds them up by axis on each read, so changing an edge shows
 * in the totals at once.
 */
namespace Stage.UI;

/// <summary>Padding inside a rect, in pixels.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int inLeft, int inRight, int inTop, int inBottom)
    {
        Left = inLeft; Right = inRight; Top = inTop; Bottom = inBottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
