using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Rendering;

namespace ORVEN.UI.Screens;

/// <summary>A notification card: its picture or character, three text keys, its look and the bank its texts read.</summary>
public partial class NotificationData
{
    public Sprite? Image;
    public AvatarData? Avatar;
    public string? Preview;
    public string? Header;
    public string? Body;
    public bool Negative;
    public bool AutoMaximize;
    public IStringBank? Context;
    /// <summary>Seconds; the view gives every card its own lifetime, whatever is asked here.</summary>
    public float Duration;

    /// <summary>A copy of the card's fields (the bank and the character are shared).</summary>
    public NotificationData Copy() => (NotificationData)MemberwiseClone();
}
