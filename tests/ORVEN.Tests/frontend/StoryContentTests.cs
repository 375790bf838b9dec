/*
 * Checks that packaged content covers what the code can ask for. One test collects the resource
 * path of each voice line from the databases of both game modes and the partner lists, then loads
 * them all. The other draws a full intro crowd beside each combination of player head and torso,
 * sharing one avatar pool and putting it back after each round, so that the combinations do not
 * affect one another.
 */
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Tests.Core;
using ORVEN.World.Avatar;
using ORVEN.Content;
using Stage;

namespace ORVEN.Tests.Frontend;

/// <summary>The compiled content the intro and the voice-over rely on.</summary>
[Collection("Engine")]
public sealed class StoryContentTests
{
    [Fact]
    public void EveryVoiceLineTheControllerCanAskFor_LoadsFromThePackagedResources()
    {
        using SaveKit kit = VoiceoverCtrlTests.Started();
        var paths = new List<string>();
        string[][] lists = [TutorialCtrl.PARTNER_VO_FIRST_DAY, TutorialCtrl.PARTNER_VO_SECOND_DAY_FROMLOAD,
            TutorialCtrl.PARTNER_VO_SECOND_DAY_ADVANCE, EndingView.PARTNER_VO_ENDING];
        foreach (GameMode mode in new[] { GameMode.ORVEN, GameMode.BoR })
        {
            // Switches the session to this mode's database, so cases and amendments are taken from
            // both modes.
            GameDB db = GameCtrl.Session!.RefreshDB(mode)!;
            foreach (CaseData? data in db.Cases)
                paths.Add(VoiceoverCtrl.CLIENT_FOLDER + data!.ID);
            foreach (string folder in new[] { VoiceoverCtrl.PARTNER_MALE_FOLDER, VoiceoverCtrl.PARTNER_FEMALE_FOLDER })
            {
                foreach (AmendmentData? amendment in db.Amendments)
                    paths.Add(folder + amendment!.ID);
                foreach (string[] list in lists)
                    paths.AddRange(list.Select(key => folder + key));
            }
        }
        // The partner lists are added once per mode, so paths repeat and Distinct drops the
        // copies. ToList starts all the loads here; left lazy, they would only begin when the
        // assertion below walks the sequence.
        var samples = paths.Distinct().Select(AudioEngine.Dynamic.LoadSampleFromResources).ToList();
        kit.Session.StepUntil(() => !AudioEngine.IsLoading(true), 600, "every voice line");

        Assert.False(AudioEngine.Dynamic.DynamicSamplesFailed());
        Assert.All(samples, id => Assert.True(AudioEngine.Dynamic.TryGetSampleStatus(id, out LoadStatus status) && status == LoadStatus.Loaded));
        // The intro's lines are the bank's own.
        Assert.All(VoiceoverCtrl.PRELOADED_PARTNER_VO.Values, id => Assert.NotNull(AudioMgr.Get().MasterBank.GetSample(id)));
    }

    [Theory]
    [InlineData(Gender.Male)]
    [InlineData(Gender.Female)]
    public void TheCrowd_FindsALookForEveryMember_WhateverThePlayerLooksLike(Gender inPlayer)
    {
        using SaveKit kit = VoiceoverCtrlTests.Started();
        AvatarMgr avatars = DataCtrl.Avatars!;
        List<HeadData>? heads = null;
        List<TorsoData>? torsos = null;
        avatars.GetPlayerHeads(ref heads, inPlayer);
        avatars.GetPlayerTorsos(ref torsos, inPlayer);
        foreach (HeadData head in heads)
            foreach (TorsoData torso in torsos)
            {
                var player = new AvatarData("Pat", "Doe");
                player.SetAppearance(inPlayer, head.ID, torso.ID, torso.ID, null, null, -1, -1, -1, false);
                // Takes the player's look out of the pool first, so that no crowd member can be
                // given the same head.
                avatars.ExcludeFromPool(player);
                var crowd = new List<AvatarData>();
                for (int i = 0; i < IntroStage.CROWD_SIZE; i++)
                {
                    var look = new AvatarData();
                    // The first half of the crowd is male and the rest female. The nulls leave the
                    // look open for GenerateRandom to fill.
                    look.SetAppearance(i < IntroStage.CROWD_SIZE / 2 ? Gender.Male : Gender.Female, null, null, null, null, null, -1, -1, -1, false);
                    avatars.GenerateRandom(look, false);
                    Assert.False(string.IsNullOrEmpty(look.Head), "crowd member " + i + " beside " + head.ID + "/" + torso.ID);
                    Assert.NotEqual(head.ID, look.Head);
                    // Each look leaves the pool once drawn, so the choice shrinks with every
                    // member and the last of each gender is the hardest to satisfy.
                    avatars.RemoveFromPool(look);
                    crowd.Add(look);
                }
                // Undoes the round in full, crowd first and then the player's exclusion. Otherwise
                // looks would run short in later combinations for no fault of the content.
                foreach (AvatarData look in crowd)
                    avatars.ReturnToPool(look);
                avatars.CancelExcludeFromPool(player);
            }
        Assert.Empty(kit.Session.Log.Problems);
    }
}
