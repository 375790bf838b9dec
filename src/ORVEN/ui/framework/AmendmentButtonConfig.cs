namespace ORVEN.UI.Framework;

/// <summary>The looks of the four states, shared by every amendment button that points at the asset.</summary>
public sealed class AmendmentButtonConfig
{
    public AmendmentButton.State Normal = new();
    public AmendmentButton.State Highlighted = new();
    public AmendmentButton.State Pressed = new();
    public AmendmentButton.State Disabled = new();
}
