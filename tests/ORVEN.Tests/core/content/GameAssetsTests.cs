/*
 * Checks that the registered game assets can be read back: the settings and the avatar database
 * load by path inside an engine session, and the audio settings name the same bank path as the
 * bank compiler.
 */
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.ContentCompiler;
using ORVEN.Core;
using ORVEN.World.Avatar;
using Stage.Assets;
using Stage.Testing;

namespace ORVEN.Tests.Core.Content;

[Collection("Engine")]
public class GameAssetsTests
{
    [Fact]
    public void TuningAndCatalogue_LoadByPath()
    {
        using var session = new EngineSession();
        // Registration has to come before both loads, whose results are used without a null check.
        GameAssets.Register();
        GameSettings settings = Resources.Load<GameSettings>(GameSettings.PATH)!;
        Assert.Equal(7, settings.SpawnCurves.Count);
        // Straight segments between the authored points.
        Assert.Equal(0.35f, settings.SpawnCurves[2].Evaluate(0.2f), 5);
        Assert.Equal(0.525f, settings.SpawnCurves[2].Evaluate(0.4f), 5);
        AvatarDB avatars = Resources.Load<AvatarDB>(AvatarDB.PATH)!;
        Assert.True(avatars.IsProcessed);
        Assert.NotNull(avatars.GetHand("F01"));
    }

    [Fact]
    public void AudioSettings_NameTheBankTheCompilerWrites()
    {
        AudioEngineSettings settings = GameAssets.AudioSettings();
        Assert.Equal(AudioBankCompiler.BANK_PATH, settings.GetBankPath(Bank.MASTER_BANK_ID));
    }
}
