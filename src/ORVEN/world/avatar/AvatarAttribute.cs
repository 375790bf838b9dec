namespace ORVEN.World.Avatar;

/// <summary>Traits of a part record, and what a case asks of its client's look.</summary>
[Flags]
public enum AvatarAttribute
{
    None = 0,
    LightSkin = 1,
    MediumSkin = 2,
    DarkSkin = 4,
    Asian = 8,
    StraightHair = 16,
    Hispanic = 32,
    Black = 64,
    BigHead = 128,
    Young = 256,
    Old = 512,
    RedHair = 1024,
    HasHair = 2048,
    HeadCovering = 4096,
    BlackHair = 8192,
}
