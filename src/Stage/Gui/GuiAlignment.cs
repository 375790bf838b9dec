namespace Stage.Gui;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum GuiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
