namespace Stage.Gui;

/// <summary>
/// The immediate-mode GUI: calls made from <see cref="GuiComponent"/> passes draw into the current
/// frame's record, which captures read and tests inspect. Outside a pass a call draws nothing.
/// </summary>
public static class Gui
{
    public static void Label(Rect inRect, string inText, GuiStyle inStyle)
    {
        ArgumentNullException.ThrowIfNull(inStyle);
        if (!Engine.IsRunning)
            return;
        Engine.Current.System<GuiSystem>().Record(new GuiLabel(inRect, inText ?? string.Empty, inStyle, inStyle.TextColor));
    }

    /// <summary>Labels drawn by the last GUI pass, in drawing order.</summary>
    public static IReadOnlyList<GuiLabel> Labels =>
        Engine.IsRunning ? Engine.Current.System<GuiSystem>().Labels : Array.Empty<GuiLabel>();
}
