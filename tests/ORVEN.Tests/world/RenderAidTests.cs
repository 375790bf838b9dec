/*
 * Checks the small helpers that adjust what is drawn: depth taken from height, billboards that
 * follow the camera, sprite fill, sorting layer and the coffee tint. Most tests create their
 * objects while the lifecycle is suspended, so that fields are set before the components start,
 * and then step an engine session or read the result at once. Depth and billboard components work
 * together with a manager, which passes on changes frame by frame. The coffee tests share
 * CoffeeKit, which drives the tint by messages and a fixed frame time.
 */
using System.Numerics;
using Kestrel.Rendering;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class RenderAidTests
{
    // ---- depth from height ----

    private static DepthSorted Sorted(float inY, float inOffset = 0f, bool inAuto = true)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        // The suspension lasts until this method returns, so the component starts with its offset
        // and auto flag already set. The depth of -7 lies off every expected result and shows
        // whether a depth was written.
        var o = new SceneObject("Sorted");
        o.Transform.Position = new Vector3(1f, inY, -7f);
        DepthSorted sorted = o.Add<DepthSorted>();
        sorted.m_YOffset = inOffset;
        sorted.m_AutoUpdate = inAuto;
        return sorted;
    }

    /// <summary>
    /// The rule is depth = (height + offset + 20) * 2.5. Height 0 with offset 4 gives 24 * 2.5 =
    /// 60. Heights beyond 20 or below -20 run on past 100 and below 0: 30 gives 125 and -30 gives
    /// -25.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f, 0f)]
    [InlineData(20f, 0f, 100f)]
    [InlineData(0f, 4f, 60f)]
    [InlineData(30f, 0f, 125f)]
    [InlineData(-30f, 0f, -25f)]
    public void Depth_MapsHeightPlusOffsetLinearly_Unclamped(float inY, float inOffset, float inDepth)
    {
        using var session = new EngineSession();
        DepthSorted sorted = Sorted(inY, inOffset);
        Assert.Equal(new Vector3(1f, inY, inDepth), sorted.Transform.Position);
    }

    [Fact]
    public void SelfUpdatingDepth_FollowsHeightEveryFrame_AndTheManagersRoutineRunsOnlyWhileOneIsRegistered()
    {
        using var session = new EngineSession();
        DepthSorted moving = Sorted(0f);
        DepthSorted still = Sorted(0f, inAuto: false);
        DepthSorterMgr manager = DepthSorterMgr.Instance!;
        // Two were created, but only the self-updating one registers with the manager.
        Assert.Equal(1, manager.Count);

        // Both get depth 0 by hand. The moving one is rewritten to (10 + 20) * 2.5 = 75 in the
        // next frame, while the still one keeps the 0.
        moving.Transform.Position = new Vector3(1f, 10f, 0f);
        still.Transform.Position = new Vector3(1f, 10f, 0f);
        session.Step();
        Assert.Equal(75f, moving.Transform.Position.Z);
        Assert.Equal(0f, still.Transform.Position.Z);

        // Only a change of height writes: a new offset shows at the next change.
        moving.m_YOffset = 4f;
        session.Step();
        Assert.Equal(75f, moving.Transform.Position.Z);
        // Now the height changes, so the offset set earlier comes in: (0 + 4 + 20) * 2.5 = 60.
        moving.Transform.Position = new Vector3(1f, 0f, 0f);
        session.Step();
        Assert.Equal(60f, moving.Transform.Position.Z);

        // Disabling the last registered sorter takes it off the manager and ends the routine at
        // once, with no frame between.
        int routines = Routine.RunningCount;
        moving.Enabled = false;
        Assert.Equal(0, manager.Count);
        Assert.Equal(routines - 1, Routine.RunningCount);
    }

    // ---- billboards ----

    private static (BillboardMgr Manager, Transform Reference) Billboards(SceneObject? inParent = null)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        // Suspended so that the manager starts with its reference assigned. Tests turn this
        // transform to play the camera's rotation.
        var reference = new SceneObject("CameraRotation", inParent);
        BillboardMgr manager = new SceneObject("Billboards").Add<BillboardMgr>();
        manager.m_Reference = reference.Transform;
        return (manager, reference.Transform);
    }

    /// <summary>
    /// Pitch, roll, width and depth all start with values of their own, so a test can tell which of
    /// them a billboard kept.
    /// </summary>
    private static Billboard Board(string inName = "Board", bool inScale = true)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var o = new SceneObject(inName);
        o.Transform.LocalRotation = MathUtil.Euler(5f, 0f, 7f);
        o.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        Billboard board = o.Add<Billboard>();
        board.m_ScaleEnabled = inScale;
        return board;
    }

    [Fact]
    public void Billboards_TurnWithTheCamerasYaw_AndStretchAgainstItsPitch_KeepingTheirOwnPitchRollAndWidth()
    {
        using var session = new EngineSession();
        (BillboardMgr manager, Transform reference) = Billboards();
        Billboard board = Board();
        Billboard flat = Board("Flat", inScale: false);
        // With the reference not yet turned the stretch is 1, so the height is still the one it
        // was given.
        Assert.Equal(1f, board.Transform.LocalScale.Y);

        // The stretch is 1 / cos(pitch): at 60 degrees that is 1 / 0.5 = 2, so a height of 1
        // becomes 2. The yaw of 30 is copied as it is.
        reference.LocalRotation = MathUtil.Euler(60f, 30f, 0f);
        session.Step();
        Assert.Equal(2f, manager.Scale, 4);
        Vector3 euler = board.Transform.GetLocalEulerAngles();
        Assert.Equal(30f, euler.Y, 3);
        Assert.Equal(5f, euler.X, 3);
        Assert.Equal(7f, euler.Z, 3);
        Assert.Equal(2f, board.Transform.LocalScale.Y, 4);
        Assert.Equal((2f, 3f), (board.Transform.LocalScale.X, board.Transform.LocalScale.Z));
        // Switching the scale off stops only the stretch; the yaw still follows.
        Assert.Equal(1f, flat.Transform.LocalScale.Y);
        Assert.Equal(30f, flat.Transform.GetLocalEulerAngles().Y, 3);
    }

    [Fact]
    public void OnlyARollOfTheCamera_TouchesNoBillboard_AndANewParent_HandsTheBillboardTheValuesAgain()
    {
        using var session = new EngineSession();
        (_, Transform reference) = Billboards();
        reference.LocalRotation = MathUtil.Euler(60f, 30f, 0f);
        session.Step();
        // Created after the camera has turned, and it has the current stretch at once, without
        // waiting for a frame.
        Billboard board = Board();
        Assert.Equal(2f, board.Transform.LocalScale.Y, 4);

        // A scale set by hand works as a marker: had the roll caused a write, the height would be
        // back at 2 after the step.
        board.Transform.LocalScale = Vector3.One;
        reference.LocalRotation = MathUtil.Euler(60f, 30f, 45f);
        session.Step();
        Assert.Equal(1f, board.Transform.LocalScale.Y);

        // Changing the parent applies the values again immediately, which overwrites the marker.
        board.Transform.SetParent(new SceneObject("Holder").Transform, false);
        Assert.Equal(2f, board.Transform.LocalScale.Y, 4);

        // An enabled billboard would go back to height 1 when the pitch returns to 0; a disabled
        // one keeps its 2.
        board.Enabled = false;
        reference.LocalRotation = MathUtil.Euler(0f, 0f, 0f);
        session.Step();
        Assert.Equal(2f, board.Transform.LocalScale.Y, 4);
    }

    // ---- sprite fill and sorting layer ----

    [Fact]
    public void Fill_IsClamped_WritesTheThresholdIntoOneBlock_AndTheSameValueWritesNothing()
    {
        using var session = new EngineSession();
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var o = new SceneObject("Clock");
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        Material material = RenderShaders.FillMaterial();
        renderer.SharedMaterial = material;
        SpriteRendererFill fill = o.Add<SpriteRendererFill>();
        fill.Reset();
        // Ended by hand because the components have to start before the first check; the using
        // alone would end it only when the test does.
        scope.Dispose();

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat(RenderShaders.THRESHOLD));

        fill.FillAmount = 0.25f;
        renderer.GetPropertyBlock(block);
        Assert.Equal(0.25f, block.GetFloat(RenderShaders.THRESHOLD));

        // Values above 1 are cut to 1, and both the property and the shader's threshold show the
        // cut value.
        fill.FillAmount = 1.5f;
        Assert.Equal(1f, fill.FillAmount);
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat(RenderShaders.THRESHOLD));

        // With the block removed, setting the amount it already has must not bring one back; that
        // is how the skipped write is seen.
        renderer.SetPropertyBlock(null);
        fill.FillAmount = 1f;
        Assert.False(renderer.HasPropertyBlock);
        fill.FillAmount = -3f;
        Assert.Equal(0f, fill.FillAmount);
        renderer.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat(RenderShaders.THRESHOLD));
        // The fill works through the property block, so the shared material is not swapped for a
        // copy.
        Assert.Same(material, renderer.SharedMaterial);
    }

    [Fact]
    public void SortingLayer_IsSetOnTheRendererAtCreation()
    {
        using var session = new EngineSession();
        SortingLayer.Define("Background", SortingLayer.DEFAULT, "Overlay");
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var o = new SceneObject("Sign");
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        SetRendererLayer layer = o.Add<SetRendererLayer>();
        // Set while suspended, since the renderer receives both values when the component starts.
        layer.m_Layer = "Overlay";
        layer.m_Order = 7;
        scope.Dispose();
        Assert.Equal("Overlay", renderer.SortingLayerName);
        Assert.Equal(7, renderer.SortingOrder);
    }

    // ---- the coffee tint ----

    private sealed class CoffeeKit : IDisposable
    {
        /// <summary>
        /// A frame lasts 0.05 s, so a second is 20 frames and the rising tint gains 0.025 in each.
        /// </summary>
        public readonly EngineSession Session = new(dt: 0.05f);
        public readonly CoffeeImageEffect Coffee;
        private readonly Messenger m_Sender;

        public CoffeeKit()
        {
            // Comes before the effect and the sender are created, as both depend on messages.
            Messenger.Initialize();
            using (Lifecycle.Suspend())
            {
                var o = new SceneObject("Camera");
                o.Add<Camera>();
                Coffee = o.Add<CoffeeImageEffect>();
                Coffee.m_Material = RenderShaders.CoffeeMaterial();
            }
            m_Sender = Messenger.Require(new SceneObject("Player"));
        }

        public float Amount => Coffee.EffectAmount;

        /// <summary>
        /// Broadcasts and then steps one frame. Tests that need the amount at the very moment of a
        /// message broadcast from the root instead.
        /// </summary>
        public void Send(MsgType inType)
        {
            m_Sender.Broadcast(inType);
            Session.Step();
        }

        public void Dispose() => Session.Dispose();
    }

    [Fact]
    public void CoffeeTint_RisesToHalfInASecond_AndFallsBackInOne_EnabledOnlyAboveZero()
    {
        using var kit = new CoffeeKit();
        Assert.False(kit.Coffee.Enabled);
        kit.Send(PlayerCtrl.MsgOutput_OnSlowdown);
        Assert.True(kit.Coffee.CoffeeEnabled);
        // The tint rises at 0.5 a second, so half a second brings it to 0.25, with the material's
        // value following.
        kit.Session.StepSeconds(0.5f);
        Assert.Equal(0.25f, kit.Amount, 3);
        Assert.True(kit.Coffee.Enabled);
        Assert.Equal(0.25f, kit.Coffee.Material!.GetFloat(CoffeeImageEffect.INTERPOLATION), 3);
        kit.Session.StepSeconds(0.5f);
        Assert.Equal(0.5f, kit.Amount, 5);
        // The target colour is the tint colour scaled by the amount reached.
        Assert.Equal(kit.Coffee.m_Color * 0.5f, kit.Coffee.Material.GetColor(CoffeeImageEffect.TARGET));

        // A second slowdown while the tint is on must not start the rise over from zero.
        kit.Send(PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.Step();
        Assert.Equal(0.5f, kit.Amount, 5);

        kit.Send(PlayerCtrl.MsgOutput_OnSlowdownEnd);
        kit.Session.StepSeconds(1f);
        Assert.Equal(0f, kit.Amount);
        Assert.False(kit.Coffee.Enabled);
    }

    [Fact]
    public void CoffeePulse_DropsToAQuarterAndClimbsBackInHalfASecond_OnlyWhileTheTintIsOn()
    {
        using var kit = new CoffeeKit();
        // With the tint off the pulse is ignored and the amount stays at zero.
        Messenger.Root.Broadcast(PlayerCtrl.MsgOutput_OnSlowdownPreEndPulse);
        Assert.Equal(0f, kit.Amount);

        kit.Send(PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.StepSeconds(1f);
        // The drop from 0.5 to 0.25 is immediate. The climb back covers 0.25 in half a second, so
        // it stands at 0.375 after a quarter second.
        Messenger.Root.Broadcast(PlayerCtrl.MsgOutput_OnSlowdownPreEndPulse);
        Assert.Equal(0.25f, kit.Amount);
        kit.Session.StepSeconds(0.25f);
        Assert.Equal(0.375f, kit.Amount, 3);
        kit.Session.StepSeconds(0.25f);
        Assert.Equal(0.5f, kit.Amount, 5);
        Assert.True(kit.Coffee.CoffeeEnabled);
    }

    [Fact]
    public void CoffeeHint_GoesToAQuarterAndBack_AQuarterSecondEachWay_OnlyWhileTheTintIsOff()
    {
        using var kit = new CoffeeKit();
        kit.Send(PlayerCtrl.MsgOutput_OnSlowdownHint);
        kit.Session.StepSeconds(0.25f);
        Assert.Equal(0.25f, kit.Amount, 3);
        kit.Session.StepSeconds(0.25f);
        Assert.Equal(0f, kit.Amount, 3);
        // One more frame is given before checking that the effect has switched itself off. A hint
        // never turns the tint itself on.
        kit.Session.Step();
        Assert.False(kit.Coffee.Enabled);
        Assert.False(kit.Coffee.CoffeeEnabled);

        kit.Send(PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.StepSeconds(1f);
        // While the tint is on a hint changes nothing, so the amount stays at 0.5.
        kit.Send(PlayerCtrl.MsgOutput_OnSlowdownHint);
        kit.Session.StepSeconds(0.25f);
        Assert.Equal(0.5f, kit.Amount, 5);
    }

    [Fact]
    public void CoffeeTurnedOffWhileRising_FallsFromTheAmountReached()
    {
        using var kit = new CoffeeKit();
        kit.Send(PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.StepSeconds(0.4f);
        kit.Send(PlayerCtrl.MsgOutput_OnSlowdownEnd);
        float reached = kit.Amount;
        // Eight frames of rising give 0.2, and the frame stepped by each of the two sends can add
        // up to 0.05 more.
        Assert.InRange(reached, 0.2f, 0.25f);
        kit.Session.Step();
        // The fall takes a second from whatever amount it starts at, so one frame of 0.05 s takes
        // off a twentieth of it: 0.24 would become 0.228.
        Assert.Equal(reached * 0.95f, kit.Amount, 4);
        kit.Session.StepSeconds(1f);
        Assert.Equal(0f, kit.Amount);
    }

    [Fact]
    public void CoffeePass_DrawsTheTintedWorldIntoTheTargetTheCameraHad()
    {
        using var kit = new CoffeeKit();
        Camera camera = kit.Coffee.Get<Camera>()!;
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var target = new RenderTexture(8, 8);
        camera.TargetTexture = target;
        kit.Coffee.m_Color = Color.White;
        // Halfway from the background to white: 0.2 becomes 0.2 + 0.8 * 0.5 = 0.6, and likewise
        // 0.4 becomes 0.7 and 0.6 becomes 0.8.
        kit.Coffee.SetCoffeeInterpolation(0.5f);

        Texture2D picture = TestArtifacts.Render(camera);
        // The pass may redirect the camera while drawing, but must leave it with the target it
        // had.
        Assert.Same(target, camera.TargetTexture);
        Color pixel = picture.GetPixel(4, 4);
        // Drawn in 8 bits: within a step of a byte.
        Assert.Equal(0.6f, pixel.r, 0.006f);
        Assert.Equal(0.7f, pixel.g, 0.006f);
        Assert.Equal(0.8f, pixel.b, 0.006f);

        // At zero the pass is off and the camera draws plainly.
        kit.Coffee.SetCoffeeInterpolation(0f);
        Assert.Equal(0.2f, TestArtifacts.Render(camera).GetPixel(4, 4).r, 0.006f);
    }

    [Fact]
    public void CoffeePass_WithAnUnsupportedShader_LeavesTheCameraToDrawNormally_ButStillSetsItsValues()
    {
        using var kit = new CoffeeKit();
        using (Lifecycle.Suspend())
        {
            var o = new SceneObject("Old device camera");
            Camera camera = o.Add<Camera>();
            camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
            camera.TargetTexture = new RenderTexture(4, 4);
            CoffeeImageEffect coffee = o.Add<CoffeeImageEffect>();
            Material material = RenderShaders.CoffeeMaterial();
            // The shader is marked unsupported before the suspension ends, so the effect already
            // starts with it.
            material.Shader = Shader.Define("Unsupported coffee", RenderShaders.CoffeePass);
            material.Shader.IsSupported = false;
            coffee.m_Material = material;
        }
        CoffeeImageEffect old = SceneObject.Find("Old device camera")!.Get<CoffeeImageEffect>()!;
        Assert.False(old.RendersWithMaterial);
        old.SetCoffeeInterpolation(0.5f);
        Assert.True(old.Enabled);
        Assert.Equal(0.5f, old.Material!.GetFloat(CoffeeImageEffect.INTERPOLATION));
        // The picture shows the plain background although the amount is 0.5 and the effect is
        // enabled.
        Assert.Equal(0.2f, TestArtifacts.Render(old.Get<Camera>()!).GetPixel(1, 1).r, 4);
    }
}
