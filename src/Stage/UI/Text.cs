namespace Stage.UI;

/// <summary>A text label of the UI: the text shown and its colour.</summary>
public class Text : SceneComponent
{
    private string m_Value = string.Empty;

    /// <summary>The text shown; null reads back as empty text.</summary>
    public string Value
    {
        get => m_Value;
        set => m_Value = value ?? string.Empty;
    }

    public Color Color { get; set; } = Color.White;
}
