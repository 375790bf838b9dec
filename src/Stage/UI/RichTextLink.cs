namespace Stage.UI;

/// <summary>One link tag of a rich text: its id and the characters it wraps.</summary>
public readonly struct RichTextLink
{
    public RichTextLink(string inId, int inFirstCharacterIndex, int inLength)
    {
        Id = inId;
        FirstCharacterIndex = inFirstCharacterIndex;
        Length = inLength;
    }

    public string Id { get; }

    public int FirstCharacterIndex { get; }

    /// <summary>Characters of the link's text.</summary>
    public int Length { get; }

    public string GetLinkID() => Id;

    public override string ToString() => "Link " + Id + " [" + FirstCharacterIndex + ", " + Length + "]";
}
