/*
 * Saves a game in one engine session and loads it in a second one started on the same data folder,
 * checking that the game and the player's settings both come back from the save. The first session
 * is disposed before the second begins. Before it ends, the separately stored settings copy is
 * overwritten with different values, so the second session's volume shows which source was used.
 */
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.World.Avatar;
using Stage;
using Stage.Prefs;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.EndToEnd;

[Collection("Engine")]
public sealed class SaveContinueTests
{
    [Fact]
    public void GameSavedAfterItsFirstDay_IsLoadedByTheNextStartUp_WithTheSettingsItWasSavedWith()
    {
        string folder = Directory.CreateTempSubdirectory("orven-save-").FullName;
        try
        {
            // Declared outside both sessions, so the loaded game can be matched with the one
            // created.
            Guid id;
            using (var session = new EngineSession(dataPath: folder, filePrefs: true))
            {
                WallClock.Source = () => new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc);
                TheGame.StartUp(session);
                SaveCtrl save = DataCtrl.Save!;
                SettingsCtrl settings = DataCtrl.UserSettings!;
                LawyerData partner = DataCtrl.DB!.Lawyers.First(l => l!.PotentialPartner)!;
                SaveState game = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
                {
                    Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner, Prestige = DataCtrl.Config!.StartingPrestige },
                });
                id = game.ID;
                TheGame.Run(session, save.NewData(game));

                // Each value is moved off its starting one, so a save that kept only the new
                // game's data would fail: prestige ends at the start value plus 40, and Day goes
                // from 0 to 1.
                game.Firm.Prestige += 40;
                game.AdvanceDay();
                game.Location = SaveLocation.UpgradesScreen;
                settings.SetVolume(SettingsCtrl.SoundCategory.Music, 0.3f);
                settings.SetTutorialEnabled(false);
                TheGame.Run(session, save.SaveData(game));

                // A settings copy that says otherwise: a start-up that loads the save never reads it.
                PrefStore.SetString(settings.LocalKey, Serializer.WriteString(new UserSettings { MusicBus = new UserSettings.AudioSettings(false, 0.9f) }, SerializerFormat.JSON));
                // This has to follow SaveData, so that the differing copy is the last one written:
                // music at 0.9 there against 0.3 in the save.
                PrefStore.Save();
                Assert.Empty(session.Log.Problems);
            }

            using (var session = new EngineSession(dataPath: folder, filePrefs: true))
            {
                TheGame.StartUp(session);
                SaveState loaded = DataCtrl.Save!.LastKnownSave!;
                SettingsCtrl settings = DataCtrl.UserSettings!;

                Assert.Equal((id, 1, DataCtrl.Config!.StartingPrestige + 40, SaveLocation.UpgradesScreen), (loaded.ID, loaded.Day, loaded.Firm.Prestige, loaded.Location));
                Assert.NotNull(loaded.Firm.Partner);
                Assert.Equal(0.3f, settings.GetVolume(SettingsCtrl.SoundCategory.Music));
                // The loaded volume must also have reached the audio engine's music bus, not just
                // the settings object.
                Assert.Equal(0.3f, AudioEngine.Settings.GetVolume(AudioResource.BUSES.MUSIC));
                Assert.False(settings.GetTutorialEnabled());
                Assert.Empty(session.Log.Problems);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
