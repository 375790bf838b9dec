namespace Stage.Gui;

/// <summary>One label drawn in a GUI pass, as the frame's record keeps it.</summary>
public readonly struct GuiLabel(Rect inRect, string inText, GuiStyle inStyle, Color inTextColor)
{
    public Rect Rect { get; } = inRect;
    public string Text { get; } = inText;
    public GuiStyle Style { get; } = inStyle;
    /// <summary>The style's text colour at the moment of drawing.</summary>
    public Color TextColor { get; } = inTextColor;
}
