namespace ORVEN.World;

/// <summary>The image settings asset (sprites by amendment, flag and article, highlight colours); its content comes with the screens that show it.</summary>
public sealed partial class ImageSettings
{
}
