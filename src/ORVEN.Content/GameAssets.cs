using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.World.Avatar;
using Stage.Assets;

namespace ORVEN.Content;

/// <summary>The game's data assets built in code: the tuning, the avatar catalogue, the image and audio settings.</summary>
public static class GameAssets
{
    public const string IMAGE_SETTINGS_PATH = "Settings/ImageSettings";

    /// <summary>The compiled master bank, a packaged resource.</summary>
    public const string MASTER_BANK_PATH = "Audio/MasterBank";

    public static void Register()
    {
        Resources.RegisterFactory(GameSettings.PATH, TuningAsset.Build);
        Resources.RegisterFactory(AvatarDB.PATH, AvatarCatalogue.Build);
        Resources.RegisterFactory(IMAGE_SETTINGS_PATH, ImageSettingsAsset.Build);
        HouseStyle.Register();
        NewspaperScreen.RegisterPictures();
    }

    /// <summary>The audio settings asset: the master bank from the packaged resources.</summary>
    public static AudioEngineSettings AudioSettings() => new()
    {
        m_Entries = [new AudioEngineSettings.BankPathEntry { BankID = Bank.MASTER_BANK_ID, Path = MASTER_BANK_PATH }],
    };
}
