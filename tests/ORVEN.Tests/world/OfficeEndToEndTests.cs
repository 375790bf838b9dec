/*
 * Runs the camera rig and office props inside a started game, with the office content loaded
 * through the real loader. The constructor sets up the kits and steps until that load ends; each
 * test then builds its scene, acts by messages or camera routines, and steps frames until
 * something is heard or finished. One test follows the camera from the title to a tinted
 * screenshot, the other takes pets, door and posting station through two days. Both end with a log
 * free of problems.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;
using Stage.Util;

namespace ORVEN.Tests.World;

/// <summary>
/// The game scene's camera rig and the office's props on the real start-up with the office's content loaded:
/// the camera's moves and a tinted screenshot, and two working days of the real day controller.
/// </summary>
[Collection("Engine")]
public sealed class OfficeEndToEndTests : IDisposable
{
    private const GameLoader.ContentType OFFICE = GameLoader.ContentType.GameAvatars | GameLoader.ContentType.OfficeTemplates |
                                                  GameLoader.ContentType.GameEffects;

    private readonly DayKit m_Kit = new();
    private readonly PropKit m_Props;

    public OfficeEndToEndTests()
    {
        // The props share the day kit's session, so the frame numbers that both kits record can be
        // compared.
        m_Props = new PropKit(m_Kit.Session);
        Routine load = Routine.Start(GameCtrl.Loader!.LoadContent(OFFICE));
        // Loading is spread over frames, so the session is stepped until the routine ends. A load
        // that takes more than 120 frames fails here, before any test body runs.
        m_Kit.Session.StepUntil(() => !load.IsRunning, 120, "the office's content");
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Puts a plain coloured rectangle into the world as something to photograph; a lower order is
    /// drawn further back.
    /// </summary>
    private static SpriteRenderer Drawn(string inName, Vector3 inPosition, int inWidth, int inHeight, Color inColor, int inOrder = 0)
    {
        var o = new SceneObject(inName);
        o.Transform.Position = inPosition;
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        renderer.Sprite = new Drawing(inWidth, inHeight).Rect(0, 0, inWidth, inHeight, inColor).ToSprite(inName);
        renderer.SortingOrder = inOrder;
        return renderer;
    }

    /// <summary>Runs the steps as the game's flow does, from inside a frame's routines; the frames until they end.</summary>
    private int Flow(IEnumerator inSteps, int inMaxFrames = 200)
    {
        Routine routine = Routine.Start(Yielding(inSteps));
        return m_Kit.Session.StepUntil(() => !routine.IsRunning, inMaxFrames, "the flow's step");
    }

    /// <summary>
    /// The empty yield puts off the steps until the next frame, so they begin inside the routine
    /// update and not inside the test's own call.
    /// </summary>
    private static IEnumerator Yielding(IEnumerator inSteps)
    {
        yield return null;
        yield return inSteps;
    }

    [Fact]
    public void CameraMovesToTheOffice_ZoomsOntoAClientAtTheDialog_AndATintedScreenshotIsWritten()
    {
        // The game scene's rig, at the title view.
        CameraCtrl camera = GameCtrl.Camera!;
        Assert.Equal(CameraRig.TITLE_VIEW, camera.TargetID);
        CameraCtrl.Pose office = camera.GetPose(CameraRig.OFFICE_VIEW)!;
        Drawn("Floor", new Vector3(0f, -1f, 30f), 640, 480, new Color(0.45f, 0.6f, 0.45f), -10);
        var clientObject = new SceneObject("Client");
        clientObject.Transform.Position = new Vector3(2f, 0f, 1f);
        ClientCtrl client = clientObject.Add<ClientCtrl>();
        Drawn("ClientBody", clientObject.Transform.Position, 24, 48, new Color(0.8f, 0.2f, 0.2f)).Transform.SetParent(clientObject.Transform);
        OfficeProps.Door(null, new Vector3(-4f, 0f, 3f));

        // 2 s of cubic ease-in-out: halfway in time is halfway in size.
        var halfway = new List<float>();
        // Started before the move, and it also gives up one frame first, so its one second runs
        // alongside the move's two.
        Routine.Start(Sample(camera, 1f, halfway));
        int frames = Flow(camera.TransitionTo(CameraRig.OFFICE_VIEW, 2f, Curve.CubeInOut)!);
        // Two seconds in about 20 frames means a frame lasts about 0.1 s here; the range allows
        // for the frame that Yielding adds.
        Assert.InRange(frames, 20, 22);
        CameraCtrl.Pose title = camera.GetPose(CameraRig.TITLE_VIEW)!;
        // The curve is symmetric, so at half the time it stands at 0.5 and the size is the mean of
        // the two poses: sizes of 4 and 8 would give 6.
        Assert.Equal((title.OrthoSize + office.OrthoSize) / 2f, halfway.Single(), 3);
        Assert.Equal(office.OrthoSize, camera.WorldCamera!.OrthographicSize);
        Assert.Equal(office.BackgroundColor, camera.WorldCamera.BackgroundColor);

        var picture = new Ref<Texture2D?>();
        Flow(camera.TakeScreenshot(picture, new Vector2(320f, 240f)));
        // The colour is read out now, before the zoom and the tint, because the second screenshot
        // goes into the same Ref.
        Color plain = picture.Value!.GetPixel(2, 2);

        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, null, false, false));
        m_Kit.Session.StepSeconds(1f);
        CameraEffectCtrl zoom = camera.Get<CameraEffectCtrl>()!;
        // The zoom moves the offset transform and not the pose: it ends at the client's position
        // plus the configured offset, within rounding.
        Assert.True(Vector3.Distance(clientObject.Transform.Position + zoom.m_ClientZoom.Offset, camera.m_Offset!.LocalPosition) < 1e-4f);
        Assert.Equal(office.BackgroundColor, camera.WorldCamera.BackgroundColor);

        Messenger.Root.Broadcast(PlayerCtrl.MsgOutput_OnSlowdown);
        m_Kit.Session.StepSeconds(1.2f);
        CoffeeImageEffect coffee = camera.WorldCamera.Get<CoffeeImageEffect>()!;
        // The effect settles at one half. That is where the two 0.5 weights in the colour checks
        // below come from.
        Assert.Equal(0.5f, coffee.EffectAmount, 4);
        Flow(camera.TakeScreenshot(picture, new Vector2(320f, 240f)));
        string file = TestArtifacts.WritePng("office-coffee-tint", picture.Value!);

        Assert.True(new FileInfo(file).Length > 0);
        // The starting size does not matter: LoadImage takes on the file's size, and the check for
        // 320 by 240 depends on that.
        var read = new Texture2D(1, 1);
        Assert.True(read.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((320, 240), (read.Width, read.Height));
        Color tinted = picture.Value!.GetPixel(2, 2);
        // With an amount of 0.5 each channel is the mean of the plain and tint values, so 0.4 and
        // 0.2 would give 0.3.
        Color tint = coffee.m_Color;
        // Drawn in 8 bits: within a step of a byte.
        Assert.Equal(plain.r * 0.5f + tint.r * 0.5f, tinted.r, 0.006f);
        Assert.Equal(plain.g * 0.5f + tint.g * 0.5f, tinted.g, 0.006f);
        Assert.Equal(plain.b * 0.5f + tint.b * 0.5f, tinted.b, 0.006f);
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    private static IEnumerator Sample(CameraCtrl inCamera, float inAfter, List<float> ioSizes)
    {
        yield return null;
        yield return Routine.WaitSeconds(inAfter);
        ioSizes.Add(inCamera.WorldCamera!.OrthographicSize);
    }

    [Fact]
    public void OfficeThroughTwoDays_PetsMove_APostStartedLateIsCancelled_AndTheSecondDayStillEnds()
    {
        SaveState save = m_Kit.Start(inDay: 0);
        // The upgrades are bought in the save before the props are built, so the firm already owns
        // both pets when the world is refreshed.
        save.Firm.PurchaseUpgrade(AnimalMgr.CAT_UPGRADE);
        save.Firm.PurchaseUpgrade(AnimalMgr.DOG_UPGRADE);

        DoorCtrl door = OfficeProps.Door(null, new Vector3(6f, 0f, -1f));
        AnimalCtrl cat = OfficeProps.Pet(AnimalCtrl.AnimalType.Cat, null, new Vector3(-6f, 0f, 0f));
        AnimalCtrl dog = OfficeProps.Pet(AnimalCtrl.AnimalType.Dog, null, new Vector3(-6f, 0f, -2f));
        // The cat's places lie at x 0, 1.5, 3 and 4.5 and the dog's at 0, 1.5 and 3. Both pets
        // start at x -6, on none of them, so a pet found on a place must have been moved there.
        AnimalPositionGroup[] catPlaces = Enumerable.Range(0, 4)
            .Select(i => OfficeProps.PetPlace(null, AnimalCtrl.AnimalType.Cat, new Vector3(i * 1.5f, 0f, 1f))).ToArray();
        AnimalPositionGroup[] dogPlaces = Enumerable.Range(0, 3)
            .Select(i => OfficeProps.PetPlace(null, AnimalCtrl.AnimalType.Dog, new Vector3(i * 1.5f, 0f, -3f))).ToArray();
        OfficeProps.PetManager(null, cat, dog, catPlaces, dogPlaces);
        FlitterCtrl station = OfficeProps.FlitterStation(null, new Vector3(3f, 0f, 2f));
        RecordPlayerCtrl record = OfficeProps.RecordPlayer(null, new Vector3(-3f, 0f, 2f));
        foreach (UpgradeElement element in new UpgradeElement[] { cat, dog, station, record })
            element.EnableUpgrade(false);
        // Each list collects the frame numbers at which its message is heard, so they give both a
        // count and an order.
        List<int> cancelled = m_Props.Hear(FlitterCtrl.MsgOutput_OnFlitterCancelled);
        List<int> completed = m_Props.Hear(FlitterCtrl.MsgOutput_OnFlitterCompleted);
        List<int> started = m_Props.Hear(FlitterCtrl.MsgOutput_OnFlitterStarted);
        m_Kit.Session.Step();

        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        int catDayOne = Array.FindIndex(catPlaces, p => p.Transform.Position == cat.Transform.Position);
        Assert.NotEqual(-1, catDayOne);
        Assert.Contains(dogPlaces, p => p.Transform.Position == dog.Transform.Position);

        // Day one: the post starts after the day's last look at running posts.
        m_Kit.Run();
        m_Kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart, 300);
        m_Kit.Session.Step();
        Assert.True(door.LeftDoorOpen && door.RightDoorOpen);
        Assert.True(cat.CurrentFacingGroup.Collider!.SceneObject.ActiveSelf);
        m_Kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeEnd, 300);
        // One more frame after the time's end lets the day controller go past its check for
        // running posts, so the post below begins too late for the day to wait for it.
        m_Kit.Session.Step();
        m_Props.Send(station, PlayerCtrl.MsgInput_Interact, new PlayerCtrl());
        m_Kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayEnd, 100);
        // The post did begin before the day's end, so what follows is the cancelling of a running
        // post and not a refused start.
        Assert.True(started.Single() < m_Kit.FrameOf(DayCtrl.MsgOutput_OnDayEnd));
        m_Kit.Session.StepUntil(() => cancelled.Count > 0, 10, "the post's cancellation");
        Assert.Empty(completed);
        Assert.False(station.IsPosting);
        Assert.False(door.LeftDoorOpen || door.RightDoorOpen);
        Assert.False(cat.CurrentFacingGroup.Collider!.SceneObject.ActiveSelf);

        // Between the days the newspaper's hiding moves the pets on.
        save.Day = 1;
        // The day is raised in the save before the broadcast, so whoever hears it already reads
        // day 1.
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnNextDay);
        m_Kit.Session.Step();
        int catDayTwo = Array.FindIndex(catPlaces, p => p.Transform.Position == cat.Transform.Position);
        Assert.NotEqual(-1, catDayTwo);
        // Being on a place is not enough: the cat must have left the one it had on day one.
        Assert.NotEqual(catDayOne, catDayTwo);

        // Day one's messages are cleared so that the wait below is for the second day's end and
        // not one already recorded.
        m_Kit.Heard.Clear();
        m_Kit.Run();
        m_Kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayEnd, 400);
        // Still the single cancellation from day one: no post is started on the second day, and
        // the old one must not be cancelled again.
        Assert.Single(cancelled);
        Assert.Empty(m_Kit.Session.Log.Problems);
    }
}
