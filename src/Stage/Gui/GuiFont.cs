namespace Stage.Gui;

/// <summary>A font as scene data names it. Headless, only its name and size are kept.</summary>
public sealed class GuiFont(string inName, int inSize = 14)
{
    public string Name { get; } = inName;
    public int Size { get; } = inSize;
}
