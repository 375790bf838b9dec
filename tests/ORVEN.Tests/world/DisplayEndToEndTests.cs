/*
 * Walks one client from end to end of a one-row grid in a single continuous scenario, with checks
 * made at each stage of the walk. The kit supplies the loaded content, the grid and the running
 * session, and the walk is a routine that moves on only as frames are stepped. Halfway over, the
 * client is enraged and the world layer is paused, and a picture is taken in that state. After the
 * walk resumes and ends, the recorded floors and facings are checked, then the display is shut
 * down and the pools are counted. The picture is examined last.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>
/// A client walking across the office floor with the real content: the boot's and the office's
/// sets through the game loader, the rig, the effect templates and the sound bank.
/// </summary>
[Collection("Engine")]
public sealed class DisplayEndToEndTests
{
    private const int WIDTH = 640;
    private const int HEIGHT = 200;

    [Fact]
    public void ClientWalksAcrossASoftBand_SoundingItsFloor_FacingItsWay_Raging_PausingWithTheWorld_AndGoingBackWhole()
    {
        using var kit = new DisplayKit();
        kit.Grid("""
            a...~~~~...b
            """);
        NavMesh mesh = kit.Mesh!;
        ClientDisplay display = kit.Client("Client", mesh.GetPositionForNode(kit.Picture!['a']));
        Navigator walker = display.SceneObject.Add<Navigator>();
        walker.Speed = 3f;
        display.Initialize(DisplayKit.ClientState(Gender.Male));
        kit.Session.Step();

        // The display's handler runs first; this one reads what it set for each node reached.
        var floors = new List<int>();
        Messenger own = Messenger.Find(display);
        own.Register<int>(Navigator.MsgOutput_ChangePosition,
            _ => floors.Add(display.Audio!.Params.GetEnum(AudioResource.PARAMS.FLOOR_MATERIAL.GROUP)));

        Routine walk = Routine.Start(walker.PathTo(mesh.GetPositionForNode(kit.Picture['b']), NavigationMgr.Requirement.Exact,
            Navigator.PathMode.Walking));
        // Counting along the row, a is node 0, the band covers nodes 4 to 7 and b is node 11, so
        // node 6 is well inside the band with walking still to do.
        kit.Session.StepUntil(() => walker.CurrentNode >= 6, 5 * 60, "the client to reach the carpet");
        own.Send(ClientCtrl.MsgOutput_RageLevelChanged, ClientCtrl.RageLevel.High);
        kit.Session.Step();
        // The rage is heard within one frame of the message, and it leaves the walk animation in
        // place.
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_RAGE_NEAR));
        Assert.Equal(AvatarAnimation.Walk, display.Avatar!.Animation);

        // The world pauses: the rig holds its pose and the walk holds its place.
        Animator rig = display.Avatar.PauseableAnimator!.Animator!;
        PauseGroup.PauseLayer(ObjectLayer.World);
        // One paused frame passes before the pose and place are read, so the later comparison can
        // demand exact equality after 20 more frames.
        kit.Session.Step();
        float held = rig.GetCurrentAnimatorStateInfo(AVATAR_RIG_MOVEMENT_LAYER).NormalizedTime;
        Vector3 at = display.Transform.Position;
        kit.Session.Step(20);
        Assert.Equal(held, rig.GetCurrentAnimatorStateInfo(AVATAR_RIG_MOVEMENT_LAYER).NormalizedTime);
        Assert.Equal(at, display.Transform.Position);

        (Texture2D picture, Camera camera) = Render(display);
        PauseGroup.ResumeLayer(ObjectLayer.World);
        kit.Session.StepUntil(() => !walk.IsRunning, 5 * 60, "the walk to end");
        Assert.NotEqual(held, rig.GetCurrentAnimatorStateInfo(AVATAR_RIG_MOVEMENT_LAYER).NormalizedTime);
        Assert.Equal(AvatarAnimation.Idle, display.Avatar.Animation);

        // Keeps a floor only where it differs from the one before, so 0,0,1,1,1,1,0 becomes 0,1,0:
        // on to the band once and off it once.
        Assert.Equal([0, 1, 0], floors.Where((f, i) => i == 0 || f != floors[i - 1]));
        // One report for each of the four ~ cells.
        Assert.Equal(4, floors.Count(f => f == 1));
        // The walk's first step, still on the spot, sends no direction: a standing character faces west.
        Assert.Equal([(display.SceneObject, AvatarOrientation.West), (display.SceneObject, AvatarOrientation.East)], kit.Facings);
        // Read before the shutdown below, which hands the effects back to their pools.
        Effect rage = display.Avatar.Mounts.Rage!.GetChild(0).Get<Effect>()!;
        Assert.True(rage.Animator!.GetBool("On"));
        Assert.Equal(3, rage.Animator.GetInteger("Rage"));

        display.Shutdown();
        // Full pools show that the shutdown returned the rig and the effects the client had
        // borrowed.
        Assert.Equal(AvatarService.POOL_SIZE, kit.Avatars.Avatars.RigPool!.FreeCount);
        foreach (EffectMgr.EffectSettings pool in EffectService.SHARED_EFFECTS.Concat(EffectService.GAME_EFFECTS))
            Assert.Equal(pool.Capacity, kit.Effects.GetPool(pool.Type)!.FreeCount);
        Assert.Empty(kit.Session.Log.Problems);
        Assert.Empty(kit.Session.Log.Warnings);

        // The paused frame shows the client where it stood.
        Color background = camera.BackgroundColor;
        // Projects the head and torso of the paused position through the camera that took the
        // picture; a pixel still in the background colour would mean the client was not drawn
        // there.
        foreach (Vector3 point in new[] { at + new Vector3(0f, AvatarRig.HEAD_Y, 0f), at + new Vector3(0f, AvatarRig.TORSO_Y, 0f) })
        {
            Vector3 screen = camera.WorldToScreenPoint(point);
            Assert.NotEqual(background.ToBytes(), picture.GetPixel((int)screen.X, (int)screen.Y).ToBytes());
        }
    }

    private const int AVATAR_RIG_MOVEMENT_LAYER = 2;

    private static (Texture2D, Camera) Render(ClientDisplay inDisplay)
    {
        var eye = new SceneObject("WorldCamera");
        // Centres the view on the client's current x, so this has to run while the client is held
        // at the position checked later.
        eye.Transform.LocalPosition = new Vector3(inDisplay.Transform.Position.X, 2.2f, -10f);
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 2.5f;
        camera.BackgroundColor = new Color(0.85f, 0.82f, 0.75f);
        camera.TargetTexture = new RenderTexture(WIDTH, HEIGHT);
        Texture2D picture = TestArtifacts.Render(camera);
        TestArtifacts.WritePng("client-display-walking", picture);
        return (picture, camera);
    }
}
