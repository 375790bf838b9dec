namespace Stage.UI;

/// <summary>One character of a laid-out rich text.</summary>
public struct RichTextCharacter
{
    public char Character;
    /// <summary>Where it stands in the text with the markup.</summary>
    public int SourceIndex;
    /// <summary>The first of its four vertices in the mesh.</summary>
    public int VertexIndex;
    public int Line;
    /// <summary>Its box relative to the upper left of the label's rect, y downwards.</summary>
    public Rect LocalBox;
    /// <summary>The colour the markup gives it (the label's colour outside colour tags).</summary>
    public Color Color;
    public bool IsVisible;
}
