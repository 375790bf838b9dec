namespace ORVEN.World.Avatar;

/// <summary>The slot one sprite renderer of a rig fills. "Close" is the limb nearer the viewer.</summary>
public enum AvatarPartType
{
    Head = 0,
    GlassesMount = 1,
    Glasses = 2,
    Body = 3,
    ArmClose = 4,
    ArmFar = 5,
    HandClose = 6,
    HandFar = 7,
    LegClose = 8,
    LegFar = 9,
    Chair = 10,
    WheelClose = 11,
    WheelFar = 12,
    SitLegClose = 13,
    SitLegFar = 14,
    Neck = 15,
}
