namespace ORVEN.UI.Framework;

/// <summary>The looks of the four states, shared by every shine button that points at the asset.</summary>
public sealed class ShineButtonConfig
{
    public ShineButton.State Normal = new();
    public ShineButton.State Highlighted = new();
    public ShineButton.State Pressed = new();
    public ShineButton.State Disabled = new();
}
