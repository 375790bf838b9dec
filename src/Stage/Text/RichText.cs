namespace Stage.Text;

/// <summary>
/// The rich-text renderer's text: a string that may carry inline markup, drawn in its graphic colour.
/// Headless: it holds what would be drawn, so tests and captures read it back.
/// </summary>
public class RichText : Component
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
