using Stage.Rendering;

namespace Stage.Gui;

/// <summary>How a GUI label looks: text colour, font, alignment, background and inner margins.</summary>
public sealed class GuiStyle
{
    public Color TextColor = Color.Black;
    public GuiFont? Font;
    public GuiAlignment Alignment = GuiAlignment.UpperLeft;
    public Texture2D? Background;
    public GuiPadding Padding;
}
