/*
 * Boots the engine on the registered content, waits for the preloader's finished message, then
 * takes avatars from generated look to drawn pixels. One pass generates a look for the client of
 * each case and hands it to AssertFits, which holds the rules a client's look must keep. A second
 * pass builds a cast of thirteen, spawns a rig for each from the shared rig pool, poses them and
 * renders them to one picture. The rigs and the clients' looks are then given back, and the pool
 * must be as full as it was at the start.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.EndToEnd;

[Collection("Engine")]
public sealed class AvatarFlowTests
{
    // Thirteen characters two units apart fill a view 26 units wide and 5 high.
    private const int WIDTH = 1248;
    /// <summary>
    /// 240 pixels over 5 units is 48 per unit, and 1248 / 48 gives the 26 units of width; change
    /// either size and the outer characters may leave the picture.
    /// </summary>
    private const int HEIGHT = 240;

    [Fact]
    public void BootContent_DressesEveryCaseClient_AndShowsAClientsLawyersAndPlayerRow()
    {
        using var session = new EngineSession();
        ContentRegistry.RegisterAll(session.Engine);
        AsyncOperation first = ContentRegistry.LoadFirstScene(session.Engine);
        session.StepUntil(() => first.IsDone, 5, "the first scene");
        int finished = 0;
        // The preloader can be found only once the first scene has loaded, and no frame is stepped
        // in between, so a finish in a later frame is counted.
        Messenger.Require(SceneObject.Find(FirstScene.PRELOADER)!).Register(Preloader.MsgOutput_PreloadFinished, () => finished++);

        // The start-up loads the default content (the set 17) through the game loader, reads the
        // compiled database and withdraws every lawyer's look from random characters.
        session.StepUntil(() => finished > 0, 900, "Preloader::Finished");
        Assert.False(GameCtrl.HasBootError);
        AvatarMgr avatars = DataCtrl.Avatars!;
        GameDB db = DataCtrl.DB!;
        // The full pool is the baseline for the two later counts of free rigs.
        Assert.Equal(AvatarService.POOL_SIZE, avatars.RigPool!.FreeCount);
        Assert.Equal(db.Lawyers.Count, avatars.ExcludedHeads.Count);

        Assert.NotEmpty(db.Cases);
        foreach (CaseData? c in db.Cases)
        {
            var look = new AvatarData(c!.Client.FirstName ?? "", c.Client.LastName ?? "");
            avatars.GenerateRandom(look, c);
            AssertFits(avatars.DB!, look, c);
        }

        // Six clients on screen together, withdrawn while they are there; six lawyers; the player.
        var cast = new List<(AvatarData Look, AvatarMgr.Pool Pool)>();
        // Indexing needs at least six cases. Each look is withdrawn before the next is generated,
        // so later clients draw from what is left.
        for (int i = 0; i < 6; i++)
        {
            CaseData c = db.Cases[i]!;
            var look = new AvatarData(c.Client.FirstName ?? "", c.Client.LastName ?? "");
            avatars.GenerateRandom(look, c);
            avatars.RemoveFromPool(look);
            cast.Add((look, AvatarMgr.Pool.Client));
        }
        // Take gives fewer without complaint when the database is short of lawyers; the count of
        // 13 below (6 + 6 + 1) would then fail.
        foreach (LawyerData? lawyer in db.Lawyers.Take(6))
            cast.Add((lawyer!.Avatar, AvatarMgr.Pool.Lawyer));
        var player = new AvatarData("Pat", "Doe");
        avatars.GenerateRandomPlayer(player, true, false);
        cast.Add((player, AvatarMgr.Pool.Default));

        var rigs = new List<AvatarAnimator>();
        for (int i = 0; i < cast.Count; i++)
        {
            AvatarAnimator rig = avatars.Spawn(cast[i].Look, cast[i].Pool)!;
            // Centres run from x = -12 to x = 12, which leaves one unit of the 26-unit view beyond
            // the outermost two.
            rig.Transform.LocalPosition = new Vector3(-12f + i * 2f, 0f, 0f);
            rigs.Add(rig);
        }
        Assert.Equal(AvatarService.POOL_SIZE - 13, avatars.RigPool.FreeCount);
        session.StepUntil(() => rigs.TrueForAll(r => r.IsInitialized), 5, "the rigs to initialise");
        for (int i = 0; i < rigs.Count; i++)
        {
            // Indices 3, 7 and 11 face north and 2, 7 and 12 sit, so the rig at 7 covers both at
            // once.
            rigs[i].Orient(i % 4 == 3 ? AvatarOrientation.North : AvatarOrientation.South);
            rigs[i].Animate(i % 5 == 2 ? AvatarAnimation.Sitting : AvatarAnimation.Idle);
        }
        session.Step(3);

        var eye = new SceneObject("WorldCamera");
        // With a half height of 2.5 around y = 2 the view spans -0.5 to 4.5, so the ground line at
        // 0 is inside it.
        eye.Transform.LocalPosition = new Vector3(0f, 2f, -10f);
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 2.5f;
        camera.BackgroundColor = new Color(0.85f, 0.85f, 0.8f);
        camera.TargetTexture = new RenderTexture(WIDTH, HEIGHT);
        Texture2D picture = TestArtifacts.Render(camera);
        TestArtifacts.WritePng("thirteen-characters", picture);

        // Every character's head and body are drawn where its rig stands; a seated one's sunk onto its seat.
        for (int i = 0; i < rigs.Count; i++)
            foreach (float height in new[] { AvatarRig.HEAD_Y, AvatarRig.TORSO_Y })
            {
                float sunk = i % 5 == 2 ? AvatarRigVisibility.SIT_DROP : 0f;
                Vector3 at = camera.WorldToScreenPoint(rigs[i].Transform.Position + new Vector3(0f, height - sunk, 0f));
                // Any colour but the background passes: this shows that something is drawn at the
                // spot, not that it is the right part.
                Assert.NotEqual(camera.BackgroundColor.ToBytes(), picture.GetPixel((int)at.X, (int)at.Y).ToBytes());
            }

        foreach (AvatarAnimator rig in rigs)
            rig.Recycle();
        // Only the clients' looks were withdrawn by this test, so only they go back.
        foreach ((AvatarData look, AvatarMgr.Pool pool) in cast)
            if (pool == AvatarMgr.Pool.Client)
                avatars.ReturnToPool(look);
        Assert.Equal(AvatarService.POOL_SIZE, avatars.RigPool.FreeCount);
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }

    private static void AssertFits(AvatarDB inDB, AvatarData inLook, CaseData inCase)
    {
        // A client with no valid gender is matched as Neutral.
        Gender wanted = inCase.Client.Gender == Gender.Invalid ? Gender.Neutral : inCase.Client.Gender;
        // Checked ahead of the lookups so that a missing look fails with the case's ID.
        Assert.True(inLook.Head is not null, inCase.ID + " got no look");
        RegionData[] parts = [inDB.GetHead(inLook.Head)!, inDB.GetTorso(inLook.Torso)!, inDB.GetBottom(inLook.Bottom)!];
        foreach (RegionData part in parts)
        {
            Assert.True(part.MatchesGender(wanted), inCase.ID + ": " + part.ID + " for " + wanted);
            Assert.True(part.MatchesAttributes(inCase.Client.Attributes), inCase.ID + ": " + part.ID + " for " + inCase.Client.Attributes);
        }
        Assert.False(inLook.Wheelchair);
        Assert.False(inLook.Head!.StartsWith('L'));
        Assert.DoesNotContain(inLook.Torso, AvatarCatalogue.RESERVED_CLOTHES);
    }
}
