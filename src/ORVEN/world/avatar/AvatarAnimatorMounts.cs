using Stage;

namespace ORVEN.World.Avatar;

/// <summary>The attachment points of a rig; any of them may be missing.</summary>
public struct AvatarAnimatorMounts
{
    /// <summary>The chat bubble.</summary>
    public Transform? Chat;

    /// <summary>The rage emote.</summary>
    public Transform? Rage;

    /// <summary>The following indicator.</summary>
    public Transform? Following;

    /// <summary>The helped indicator.</summary>
    public Transform? Helped;

    /// <summary>The speed-boost effect.</summary>
    public Transform? Drink;
}
