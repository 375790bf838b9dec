namespace Stage.Gui;

/// <summary>Inner margins of a label, in pixels.</summary>
public struct GuiPadding(int inLeft, int inRight, int inTop, int inBottom)
{
    public int Left = inLeft;
    public int Right = inRight;
    public int Top = inTop;
    public int Bottom = inBottom;
}
