/*
 * Checks how the camera controller moves between named poses, zooms onto poses made at run time,
 * reacts to the intake dialog's messages and takes screenshots. Each test builds its own
 * CameraKit, which starts an engine session with the camera rig, then calls the controller and
 * steps the session so that the returned waits can run. Results are read back from the rig's
 * transforms and its cameras, so a pose that is stored but not applied would fail. Tests that need
 * round numbers start from the plain poses "A" and "B"; the others use the rig's own poses.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Tests.World;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// go through static members such as Messenger.Root, GameCtrl.Camera and RenderTexture.Active,
/// which tests running in parallel would share.
/// </summary>
[Collection("Engine")]
public sealed class CameraCtrlTests
{
    /// <summary>
    /// CameraKit.A and CameraKit.B build a new pose on each read, so a test can't change the poses
    /// of another. The extra poses come after the two plain ones.
    /// </summary>
    private static CameraCtrl.Pose[] AB(params CameraCtrl.Pose[] inMore) => [CameraKit.A, CameraKit.B, .. inMore];

    /// <summary>
    /// Compares by straight-line distance, because the zoom targets are sums of floats and are
    /// reached by a tween. The message prints both vectors, which a bare Assert.True would not.
    /// </summary>
    private static void Near(Vector3 inExpected, Vector3 inActual) =>
        Assert.True(Vector3.Distance(inExpected, inActual) < 1e-4f, "expected " + inExpected + ", got " + inActual);

    /// <summary>
    /// The kit is made without arguments, so it takes the rig's own poses and starts at TITLE_VIEW.
    /// Single also fails the test when that ID is missing or appears twice.
    /// </summary>
    [Fact]
    public void Creation_AppliesTheStartingPose_AndLinksTheController()
    {
        using var kit = new CameraKit();
        CameraCtrl.Pose title = CameraRig.Poses().Single(p => p.ID == CameraRig.TITLE_VIEW);
        Assert.Same(kit.Camera, GameCtrl.Camera);
        Assert.Equal(title.Offset, kit.Offset);
        Assert.Equal(title.OrthoSize, kit.Size);
        Assert.Equal(title.BackgroundColor, kit.Background);
        Assert.Equal(CameraRig.TITLE_VIEW, kit.Camera.TargetID);
        Assert.False(kit.Camera.IsTransitioning);
    }

    [Fact]
    public void TransitionToTheCurrentTarget_WithNothingRunning_DoesNothing_AndItsWaitEndsAtOnce()
    {
        using var kit = new CameraKit(AB(), "A");
        // 99 is a marker that neither pose uses. If the call wrote pose A again, at once or in the
        // ten frames below, the size would fall back to 4.
        kit.World.OrthographicSize = 99f;
        Assert.True(CameraKit.EndsAtOnce(kit.Camera.TransitionTo("A", 1f, Curve.Smooth)!));
        kit.Session.Step(10);
        Assert.Equal(99f, kit.Size);
    }

    /// <summary>
    /// The size goes from 4 to 8 in two seconds, so after one second of a linear curve it is 4 + 4
    /// * 0.5 = 6. The second call names the same target, but unlike the idle case it must not be
    /// ignored.
    /// </summary>
    [Fact]
    public void TransitionToTheTargetWhileItRuns_RestartsFromWhereTheCameraIs_WithTheNewTimeAndCurve()
    {
        using var kit = new CameraKit(AB(), "A");
        kit.Camera.TransitionTo("B", 2f, Curve.Linear);
        kit.Session.StepSeconds(1f);
        float halfway = kit.Size;
        Assert.Equal(6f, halfway, 2);

        int frames = kit.RunToEnd(kit.Camera.TransitionTo("B", 0.5f, Curve.Linear)!);
        // Half a second at the kit's 1/60 s step is 30 frames. The old move had a full second
        // left, so 60 frames here would mean that its time was kept.
        Assert.Equal(30, frames);
        Assert.Equal(8f, kit.Size, 4);
    }

    [Fact]
    public void TransitionOfNoTime_AppliesThePoseInTheCall_AndItsWaitEndsAtOnce()
    {
        using var kit = new CameraKit(AB(), "A");
        // A move to B is left running so that the instant one has something to replace. No frame
        // is stepped after the second call, so the values below were written by the call itself.
        kit.Camera.TransitionTo("B", 2f, Curve.Linear);
        kit.Session.Step(5);
        Assert.True(CameraKit.EndsAtOnce(kit.Camera.TransitionTo("A", 0f, Curve.Smooth)!));
        Assert.Equal(Vector3.Zero, kit.Offset);
        Assert.Equal(4f, kit.Size);
        Assert.Equal(CameraKit.A_COLOR, kit.Background);
        Assert.False(kit.Camera.IsTransitioning);
    }

    /// <summary>
    /// Null tells an unknown ID apart from a wait that merely ends at once. The log is compared by
    /// line count, because starting the session may already have written to it.
    /// </summary>
    [Fact]
    public void UnknownPose_GivesNoWait_MovesNothing_AndLogsNothing()
    {
        using var kit = new CameraKit(AB(), "A");
        int lines = kit.Session.Log.Lines.Count;
        Assert.Null(kit.Camera.TransitionTo("nowhere", 1f, Curve.Smooth));
        kit.Session.Step(5);
        Assert.Equal(4f, kit.Size);
        Assert.Equal("A", kit.Camera.TargetID);
        Assert.Equal(lines, kit.Session.Log.Lines.Count);
    }

    /// <summary>
    /// B lies at X 10, pitch 10 and size 8, so the peaks must pass those values by more than 0.1.
    /// Red must stop at B's 0.9, so the colour can't follow the curve past its end.
    /// </summary>
    [Fact]
    public void OvershootingCurve_OvershootsOffsetRotationAndSize_ButNotTheColour()
    {
        using var kit = new CameraKit(AB(), "A");
        kit.Camera.TransitionTo("B", 1f, Curve.BackOut);
        float maxX = 0f, maxPitch = 0f, maxSize = 0f, maxRed = 0f;
        // Sixty steps of 1/60 s cover the whole one-second move. The peaks have to be sampled each
        // frame, since the last frame is back on the pose itself.
        for (int i = 0; i < 60; i++)
        {
            kit.Session.Step();
            maxX = MathF.Max(maxX, kit.Offset.X);
            maxPitch = MathF.Max(maxPitch, kit.Camera.m_Rotation!.GetLocalEulerAngles().X);
            maxSize = MathF.Max(maxSize, kit.Size);
            maxRed = MathF.Max(maxRed, kit.Background.r);
        }
        Assert.True(maxX > 10.1f, "offset " + maxX);
        Assert.True(maxPitch > 10.1f, "pitch " + maxPitch);
        Assert.True(maxSize > 8.1f, "size " + maxSize);
        Assert.Equal(CameraKit.B_COLOR.r, maxRed, 5);
        Assert.Equal(new Vector3(10f, 2f, 0f), kit.Offset);
    }

    /// <summary>
    /// A zoom carries no colour of its own. The jump to "atDesk" turns the background red, yet the
    /// zoom must end on B's colour, because B was the last pose reached by a tween and a jump
    /// doesn't replace it.
    /// </summary>
    [Fact]
    public void Zoom_AfterATweenAndALaterInstantJump_TakesTheTweenedPosesColour()
    {
        var atDesk = new CameraCtrl.Pose { ID = "atDesk", Offset = new Vector3(-3f, 0f, 0f), OrthoSize = 3f, BackgroundColor = Color.Red };
        using var kit = new CameraKit(AB(atDesk), "A");
        kit.RunToEnd(kit.Camera.TransitionTo("B", 2f, Curve.CubeInOut)!);
        kit.Camera.JumpTo("atDesk");
        Assert.Equal(Color.Red, kit.Background);

        var zoom = new CameraCtrl.DynamicPoseSettings(new Vector3(1f, 0f, 1f), new Vector3(30f, 0f, 0f), 2.5f);
        kit.RunToEnd(kit.Camera.TransitionTo(zoom, 0.5f, Curve.Linear));
        Assert.Equal(CameraKit.B_COLOR, kit.Background);
        Assert.Equal(new Vector3(1f, 0f, 1f), kit.Offset);
        Assert.Equal(2.5f, kit.Size, 5);
        Assert.Equal(CameraCtrl.DYNAMIC_POSE_ID, kit.Camera.TargetID);
    }

    [Fact]
    public void ZoomBeforeAnyTween_KeepsTheCameraWhereItIsForTheFieldsItLeavesOut()
    {
        using var kit = new CameraKit(AB(), "A");
        kit.Camera.JumpTo("B");
        // Only the target is given. Size 8, pitch 10 and the background must therefore stay as the
        // jump to B left them, with no earlier tween to take them from.
        kit.Camera.JumpTo(new CameraCtrl.DynamicPoseSettings(inTarget: new Vector3(4f, 0f, 4f)));
        Assert.Equal(new Vector3(4f, 0f, 4f), kit.Offset);
        Assert.Equal(8f, kit.Size);
        Assert.Equal(CameraKit.B_COLOR, kit.Background);
        Assert.Equal(10f, kit.Rotation.X, 3);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// An authored pose may use the ID reserved for the dynamic one. The lookup must return that
    /// very instance, and a jump by the ID must use its offset of 7.
    /// </summary>
    [Fact]
    public void PoseNamedLikeTheDynamicOne_IsFoundBeforeIt()
    {
        var authored = new CameraCtrl.Pose { ID = CameraCtrl.DYNAMIC_POSE_ID, Offset = new Vector3(7f, 0f, 0f), OrthoSize = 2f };
        using var kit = new CameraKit(AB(authored), "A");
        Assert.Same(authored, kit.Camera.GetPose(CameraCtrl.DYNAMIC_POSE_ID));
        kit.Camera.JumpTo(CameraCtrl.DYNAMIC_POSE_ID);
        Assert.Equal(new Vector3(7f, 0f, 0f), kit.Offset);
    }

    [Fact]
    public void MissingStartingPose_LeavesTheCameraAsAuthored_AndTheNextMoveStartsFromNoRotation()
    {
        using var kit = new CameraKit(AB(), "absent");
        Assert.Equal(Vector3.Zero, kit.Offset);
        Assert.Equal(5f, kit.Size);
        // The transform is turned behind the controller's back. With no pose applied yet, the move
        // starts from zero rotation and not from these 30 degrees. The angle is read before any
        // step, so it shows the start that TransitionTo wrote in the call.
        kit.Camera.m_Rotation!.LocalRotation = MathUtil.Euler(30f, 0f, 0f);
        kit.Camera.TransitionTo("B", 1f, Curve.Linear);
        Assert.Equal(0f, kit.Rotation.X, 3);
    }

    /// <summary>
    /// The two seconds asked for are dropped: the wait ends inside its own start and the size is
    /// already B's 8 with no frame stepped.
    /// </summary>
    [Fact]
    public void DisabledController_MakesEveryTransitionInstant()
    {
        using var kit = new CameraKit(AB(), "A");
        kit.Camera.Enabled = false;
        Assert.True(CameraKit.EndsAtOnce(kit.Camera.TransitionTo("B", 2f, Curve.Smooth)!));
        Assert.Equal(8f, kit.Size);
    }

    [Fact]
    public void WorldRendering_SwitchesTheWorldCamerasMask_AndBackToTheOneFoundAtCreation()
    {
        using var kit = new CameraKit();
        // Read before the first switch, since a mask of 0 draws no layer and keeps nothing from
        // which the old value could be rebuilt.
        int authored = kit.World.CullingMask;
        kit.Camera.DisableWorldRendering();
        Assert.False(kit.Camera.IsWorldRenderingEnabled());
        Assert.Equal(0, kit.World.CullingMask);
        kit.Camera.EnableWorldRendering();
        Assert.True(kit.Camera.IsWorldRenderingEnabled());
        Assert.Equal(authored, kit.World.CullingMask);
    }

    // ---- the intake dialog's zoom ----

    [Fact]
    public void DialogOpening_ZoomsOntoTheClient_OrTheLawyer_AndItsHiding_GoesBackToTheOfficeView()
    {
        using var kit = new CameraKit();
        CameraEffectCtrl effect = kit.Camera.Get<CameraEffectCtrl>()!;
        // The office view is reached by a tween and not by a jump, so that its colour is the one
        // the zoom takes over. The background check further down depends on this.
        kit.RunToEnd(kit.Camera.TransitionTo(CameraRig.OFFICE_VIEW, 2f, Curve.CubeInOut)!);
        var clientObject = new SceneObject("Client");
        clientObject.Transform.Position = new Vector3(3f, 0f, 2f);
        ClientCtrl client = clientObject.Add<ClientCtrl>();

        // The request has a client and no lawyer, so the client is the target. With the client at
        // (3, 0, 2), the camera must end at that position plus the client zoom's offset.
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, null, false, false));
        kit.Session.Step();
        Assert.Equal(CameraCtrl.DYNAMIC_POSE_ID, kit.Camera.TargetID);
        kit.Session.StepSeconds(effect.m_ClientZoom.Transition.Time);
        Near(clientObject.Transform.Position + effect.m_ClientZoom.Offset, kit.Offset);
        Assert.Equal(effect.m_ClientZoom.OrthoSize, kit.Size, 4);
        Assert.Equal(CameraRig.Poses().Single(p => p.ID == CameraRig.OFFICE_VIEW).BackgroundColor, kit.Background);

        var lawyerObject = new SceneObject("Lawyer");
        lawyerObject.Transform.Position = new Vector3(-4f, 0f, 1f);
        LawyerCtrl lawyer = lawyerObject.Add<LawyerCtrl>();
        // This request names both, and the lawyer wins. It arrives while the camera is still
        // zoomed on the client, so one zoom must also be able to follow another.
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, lawyer, false, true));
        kit.Session.Step();
        kit.Session.StepSeconds(effect.m_LawyerZoom.Transition.Time);
        Near(lawyerObject.Transform.Position + effect.m_LawyerZoom.Offset, kit.Offset);

        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnHidden);
        kit.Session.Step();
        Assert.Equal(CameraRig.OFFICE_VIEW, kit.Camera.TargetID);
        kit.Session.StepSeconds(effect.m_ReturnToOfficeTransition.Time);
        Near(CameraRig.Poses().Single(p => p.ID == CameraRig.OFFICE_VIEW).Offset, kit.Offset);
    }

    [Fact]
    public void DialogOfALawyerThatIsGone_ZoomsOntoTheClient_AndWithTransitionsOff_NothingMoves()
    {
        using var kit = new CameraKit();
        CameraEffectCtrl effect = kit.Camera.Get<CameraEffectCtrl>()!;
        ClientCtrl client = new SceneObject("Client").Add<ClientCtrl>();
        var lawyerObject = new SceneObject("Lawyer");
        LawyerCtrl lawyer = lawyerObject.Add<LawyerCtrl>();
        // The lawyer is destroyed and a frame is stepped before the broadcast, so the request
        // holds a reference to an object that has already gone. The client stands at the origin,
        // which is why the expected position is just the zoom's offset.
        EngineObject.Destroy(lawyerObject);
        kit.Session.Step();

        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, lawyer, false, false));
        kit.Session.StepSeconds(1f);
        Near(effect.m_ClientZoom.Offset, kit.Offset);

        // With the switch off, hiding the dialog must not send the camera back, so the target is
        // still the dynamic pose a second later.
        effect.m_DoTransitions = false;
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnHidden);
        kit.Session.StepSeconds(1f);
        Assert.Equal(CameraCtrl.DYNAMIC_POSE_ID, kit.Camera.TargetID);
        Assert.Empty(kit.Session.Log.Problems);
    }

    // ---- screenshots ----

    private static SpriteRenderer Square(string inName, Vector3 inPosition, Color inColor, int inLayer = 0, int inOrder = 0)
    {
        // Makes a 64 by 64 sprite of one flat colour, so a single pixel read from the picture
        // tells which square was drawn there.
        var drawn = new SceneObject(inName) { Layer = inLayer };
        drawn.Transform.Position = inPosition;
        SpriteRenderer renderer = drawn.Add<SpriteRenderer>();
        renderer.Sprite = new Drawing(64, 64).Rect(0, 0, 64, 64, inColor).ToSprite(inName);
        renderer.SortingOrder = inOrder;
        return renderer;
    }

    [Fact]
    public void Screenshot_OfATruncatedSize_DrawsTheWorldThenTheUi_LeavingOutItsLayers_BetweenItsTwoAnnouncements()
    {
        using var kit = new CameraKit(AB(), "A");
        var heard = new List<string>();
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        // A null texture adds nothing to the string, so the bare "before " and "restore " expected
        // below also show that the world camera had no target texture at either announcement.
        ears.Register(CameraCtrl.MsgOutput_BeforeScreenshot, () => heard.Add("before " + kit.World.TargetTexture));
        ears.Register(CameraCtrl.MsgOutput_RestoreFromScreenshot, () => heard.Add("restore " + kit.World.TargetTexture));
        // Pose A shows 6 pixels a unit; the UI camera keeps its own size 5 (4.8 pixels a unit).
        Square("World", new Vector3(0f, 0f, 10f), Color.Red);
        // At 6 pixels a unit this square's centre falls on column 32 + 2 * 6 = 44 of the 64.
        // Finding the background there shows that its layer was left out.
        Square("Hidden", new Vector3(2f, 0f, 5f), Color.Green, CameraRig.NO_SCREENSHOT_LAYER);
        // Only the UI camera draws this layer. Its centre falls on column 32 - 4.8 = 27.2, so
        // column 28 must be blue.
        Square("Overlay", new Vector3(-1f, 0f, 5f), Color.Blue, CameraRig.UI_LAYER);

        var picture = new Ref<Texture2D?>();
        kit.RunToEnd(kit.Camera.TakeScreenshot(picture, new Vector2(64.9f, 48.2f)));

        Texture2D shot = picture.Value!;
        Assert.Equal((64, 48), (shot.Width, shot.Height));
        Assert.Equal(Color.Red, shot.GetPixel(35, 24));
        // Compared as bytes, so that a float difference too small for a colour channel of 0 to 255
        // doesn't fail the test.
        Assert.Equal(CameraKit.A_COLOR.ToBytes(), shot.GetPixel(44, 24).ToBytes());
        Assert.Equal(Color.Blue, shot.GetPixel(28, 24));
        Assert.Equal(["before ", "restore "], heard);
        Assert.Null(kit.World.TargetTexture);
        Assert.Null(kit.Camera.UICamera!.TargetTexture);
        Assert.Null(RenderTexture.Active);
        // -1 has all 32 layer bits set, and one bit is cleared for the UI layer. The screenshot
        // must leave the mask, both cameras' targets and the active texture as they were.
        Assert.Equal(-1 & ~(1 << CameraRig.UI_LAYER), kit.World.CullingMask);
    }

    /// <summary>
    /// Rounding would give 1025 for 1024.9 and 2 for 1.99, so these rows tell truncation from
    /// rounding. The smallest picture allowed is one pixel on each axis.
    /// </summary>
    [Theory]
    [InlineData(1024.9f, 768.2f, 1024, 768)]
    [InlineData(1.99f, 1f, 1, 1)]
    public void ScreenshotSize_IsTruncatedOnEachAxis(float inWidth, float inHeight, int inPixelsWide, int inPixelsHigh)
    {
        using var kit = new CameraKit(AB(), "A");
        var picture = new Ref<Texture2D?>();
        kit.RunToEnd(kit.Camera.TakeScreenshot(picture, new Vector2(inWidth, inHeight)));
        Assert.Equal((inPixelsWide, inPixelsHigh), (picture.Value!.Width, picture.Value.Height));
        Assert.Equal(CameraKit.A_COLOR.ToBytes(), picture.Value.GetPixel(0, 0).ToBytes());
    }

    /// <summary>
    /// Each row has one bad axis and one good one, so both axes must be checked. 0.9 and 0.5
    /// truncate to 0, and -3 is below it.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 48f)]
    [InlineData(64f, 0.5f)]
    [InlineData(-3f, 10f)]
    public void ScreenshotOfLessThanAPixel_IsAnError_ItsWaitEnds_AndNoPictureIsStored(float inWidth, float inHeight)
    {
        using var kit = new CameraKit(AB(), "A");
        var picture = new Ref<Texture2D?>();
        // The limit of five frames keeps a wait that never ends from running on for the default
        // 600.
        kit.RunToEnd(kit.Camera.TakeScreenshot(picture, new Vector2(inWidth, inHeight)), 5);
        Assert.Null(picture.Value);
        Assert.Single(kit.Session.Log.Errors, e => e.Text.StartsWith("[CameraCtrl] A screenshot of", StringComparison.Ordinal));
    }
}
