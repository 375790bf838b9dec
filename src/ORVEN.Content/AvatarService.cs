using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The avatar service of the data root, with its editor values: the catalogue, a rig pool large
/// enough for everyone on screen at once (six clients, six lawyers, the player, and a few to
/// spare), the parts no client gets, and the character creator's lists.
/// </summary>
public static class AvatarService
{
    public const int POOL_SIZE = 16;

    public static readonly string[] PLAYER_HEADS =
    [
        "M01", "M02", "M03", "M04", "M05", "M06", "M07", "F01", "F02", "F03", "F04", "F05", "F06", "F07", "F08", "N01", "N02",
    ];

    public static readonly string[] PLAYER_GLASSES = ["G01", "G02"];

    /// <summary>Adds the service to the data root's object, its idle rigs under a child of it.</summary>
    public static AvatarMgr Add(SceneObject inObject)
    {
        var poolRoot = new SceneObject("RigPool", inObject);
        AvatarMgr avatars = inObject.Add<AvatarMgr>();
        avatars.m_DatabasePath = AvatarDB.PATH;
        avatars.m_PoolRoot = poolRoot.Transform;
        avatars.m_DefaultPoolSize = POOL_SIZE;
        avatars.m_ExcludedClientHeads = AvatarCatalogue.LAWYER_HEADS;
        avatars.m_ExcludedClientTorsos = AvatarCatalogue.RESERVED_CLOTHES;
        avatars.m_ExcludedClientBottoms = AvatarCatalogue.RESERVED_CLOTHES;
        avatars.m_PlayerHeads = PLAYER_HEADS;
        avatars.m_PlayerBodies = AvatarCatalogue.PLAYER_BODIES;
        avatars.m_PlayerGlasses = PLAYER_GLASSES;
        return avatars;
    }
}
