/*
 * Builds the content's camera rig and office props in a live engine session, lets them run two
 * frames, and checks the names that game code uses to reach into them. Pose ids, shader properties
 * and animator parameters and states are looked up by string or hash, so the compiler cannot
 * notice when one is renamed; these tests do. Each test ends by requiring a log without problems
 * or warnings.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>The content's camera rig and office props: they wake clean, and hold what the game's code names.</summary>
[Collection("Engine")]
public sealed class OfficeContentTests
{
    [Fact]
    public void CameraRig_WakesClean_WithEveryPoseTheCallersName_AndTheTintsProperties()
    {
        using var session = new EngineSession();
        // The messenger and a GameCtrl are set up before the rig is built, so both are there when
        // its components wake.
        Messenger.Initialize();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        CameraCtrl rig = CameraRig.Build();
        session.Step(2);

        // The ids are written out here and not taken from CameraRig, so a changed constant cannot
        // hide a pose that is no longer found. The pose's own ID must agree with the id asked for.
        foreach (string id in new[] { "officeView", "atDesk", "atDoor", "titleView", "certificateView" })
            Assert.True(rig.GetPose(id) is { } pose && pose.ID == id, id);
        Assert.Equal(CameraRig.POSE_IDS.Length, rig.m_Poses.Length);
        Assert.Equal(Camera.MAIN_CAMERA_TAG, rig.WorldCamera!.SceneObject.Tag);
        Assert.Equal(CameraClearFlags.Nothing, rig.UICamera!.ClearFlags);
        CoffeeImageEffect coffee = rig.WorldCamera.Get<CoffeeImageEffect>()!;
        Assert.True(coffee.RendersWithMaterial);
        Assert.True(coffee.Material!.HasProperty(RenderShaders.INTERPOLATION));
        Assert.True(coffee.Material.HasProperty(RenderShaders.TARGET));
        Assert.True(RenderShaders.FillMaterial().HasProperty(RenderShaders.THRESHOLD));
        // Billboards have to turn by the rig's own rotation transform, so this compares the object
        // itself and not its values.
        Assert.Same(rig.m_Rotation, BillboardMgr.Instance!.m_Reference);
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void OfficeProps_WakeClean_AndTheirGraphsHoldEveryParameterStateAndLayerTheirCodeNames()
    {
        using EngineSession session = ORVEN.Tests.Core.EngineKit.WithBusAndAudio();
        // The door is not kept, since it only has to wake without logging anything.
        OfficeProps.Door(null, Vector3.Zero);
        AnimalCtrl cat = OfficeProps.Pet(AnimalCtrl.AnimalType.Cat, null, Vector3.Zero);
        AnimalCtrl dog = OfficeProps.Pet(AnimalCtrl.AnimalType.Dog, null, Vector3.One);
        FlitterCtrl station = OfficeProps.FlitterStation(null, Vector3.Zero);
        RecordPlayerCtrl record = OfficeProps.RecordPlayer(null, Vector3.Zero);
        BalloonPopper balloons = OfficeProps.Balloons(null, Vector3.Zero);
        session.Step(2);

        Assert.Equal((AnimalMgr.CAT_UPGRADE, AnimalMgr.DOG_UPGRADE), (cat.UpgradeId, dog.UpgradeId));
        foreach (string trigger in AnimalCtrl.IDLE_ANIMS)
            Assert.True(cat.m_Animator!.HasParameter(Animator.StringToHash(trigger)), trigger);
        Assert.True(station.m_Animator!.HasParameter(Animator.StringToHash("On")));
        Assert.NotNull(station.m_Animator.Get<FlitterAudioEvents>());
        Assert.True(record.m_Animator!.HasParameter(Animator.StringToHash("On")));
        // A trigger belongs to the whole graph but a state to one layer, so each row is checked
        // for its state on the layer it names.
        foreach ((string trigger, string state, int layer) in OfficeProps.BALLOONS)
        {
            Assert.True(balloons.m_Animator!.HasParameter(Animator.StringToHash(trigger)), trigger);
            Assert.True(balloons.m_Animator.HasState(layer, Animator.StringToHash(state)), state);
        }
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }
}
