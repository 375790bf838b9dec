using ORVEN.Core;
using ORVEN.World.Avatar;
using Stage.Assets;

namespace ORVEN.Content;

/// <summary>The game's data assets built in code: the tuning and the avatar catalogue.</summary>
public static class GameAssets
{
    public static void Register()
    {
        Resources.RegisterFactory(GameSettings.PATH, TuningAsset.Build);
        Resources.RegisterFactory(AvatarDB.PATH, AvatarCatalogue.Build);
    }
}
