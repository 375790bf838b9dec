namespace Stage.Text;

/// <summary>
/// The UI toolkit's text: a graphic on a canvas that shows one string in its colour.
/// Headless: it holds what would be drawn, so tests and captures read it back.
/// </summary>
public class UIText : Component
{
    private string m_Text = string.Empty;

    /// <summary>The text shown; null is stored as the empty string.</summary>
    public string Text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    public Color Color { get; set; } = Color.White;
}
