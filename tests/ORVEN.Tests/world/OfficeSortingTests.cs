using System.Numerics;
using ORVEN.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;

namespace ORVEN.Tests.World;

/// <summary>
/// The office drawn as the world camera sees it, looking north and down: who stands in front of
/// whom follows the floor, not the height of a drawing, and a seated figure sits on its seat.
/// </summary>
[Collection("Engine")]
public sealed class OfficeSortingTests : IDisposable
{
    private static readonly Color WOOD = new(0.55f, 0.38f, 0.22f);

    private readonly DisplayKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    // A camera of the office view's pitch on the point, drawing into a picture of its own.
    private static Camera OfficeCamera(Vector3 inLookAt)
    {
        var eye = new SceneObject("Eye");
        Quaternion pitch = MathUtil.Euler(40f, 0f, 0f);
        eye.Transform.Rotation = pitch;
        eye.Transform.Position = inLookAt - Vector3.Transform(Vector3.UnitZ, pitch) * CameraRig.ARM_LENGTH;
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 2.5f;
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(256, 256);
        return camera;
    }

    private static Color PixelAt(Camera inCamera, Vector3 inWorld)
    {
        inCamera.Render();
        Vector3 p = inCamera.WorldToScreenPoint(inWorld);
        return inCamera.TargetTexture!.GetPixel((int)p.X, (int)p.Y);
    }

    private static bool IsWood(Color inColor) =>
        MathF.Abs(inColor.r - WOOD.r) < 0.02f && MathF.Abs(inColor.g - WOOD.g) < 0.02f && MathF.Abs(inColor.b - WOOD.b) < 0.02f;

    // A desk of the running firm at the origin, standing with its plain look.
    private DeskCtrl Desk()
    {
        m_Kit.Start(DisplayKit.Firm());
        DeskCtrl desk = LawyerTemplates.BuildDesk(new SceneObject("Desk"));
        m_Kit.Session.Step();
        desk.Activate(new DeskState(), 0);
        m_Kit.Session.Step();
        return desk;
    }

    private ClientDisplay StandingClient(Vector3 inAt)
    {
        ClientDisplay client = m_Kit.Client("Client", inAt);
        client.Initialize(DisplayKit.ClientState());
        m_Kit.Session.Step();
        Assert.NotNull(client.Avatar);
        return client;
    }

    // A chair stands on the floor and sorts just behind its seat: a client half a metre in front
    // of it, or sitting on it, covers its back; one walking past behind it is covered by it. A
    // chair drawn under everyone would show the one behind in front of it.
    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void Chair_CoversAClient_ExactlyWhenTheClientIsBehindIt(float inClientZ, bool inbChairInFront)
    {
        var texture = new Texture2D(24, 24);
        texture.SetPixels(Enumerable.Repeat(WOOD, 24 * 24).ToArray());
        var seat = new SceneObject("Seat");
        OfficeCharacters.StandingChair(seat, Sprite.Create(texture, Drawing.PIXELS_PER_UNIT));
        StandingClient(new Vector3(0f, 0f, inClientZ));
        Camera camera = OfficeCamera(new Vector3(0f, 1f, 0f));
        m_Kit.Session.Step();

        // High on the chair's back, where the client's right leg passes.
        Assert.Equal(inbChairInFront, IsWood(PixelAt(camera, new Vector3(0.2f, 0.6f, 0f))));
    }

    // The flag stands at its pole's foot: a client in front hides the pole, one behind does not.
    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(0.5f, true)]
    public void DeskFlag_IsCoveredByAClientInFrontOfIt_AndCoversOneBehind(float inClientZ, bool inbPoleShows)
    {
        FlagCtrl flag = Desk().Flag!;
        flag.Activate(DisplayKit.LawyerState(), true);
        Vector3 foot = flag.Transform.Position;
        StandingClient(foot + new Vector3(0f, 0f, inClientZ));
        Camera camera = OfficeCamera(foot + new Vector3(0f, 1f, 0f));
        m_Kit.Session.Step();

        Color pole = PixelAt(camera, foot + new Vector3(0f, 0.9f, 0f));
        Assert.Equal(inbPoleShows, MathF.Abs(pole.r - 0.45f) < 0.02f && MathF.Abs(pole.g - 0.35f) < 0.02f);
    }

    // Seated on foot, the torso's lower edge comes down to a chair's seat; standing, or seated in a
    // wheelchair (its own seat), it stays at the hips' height.
    [Theory]
    [InlineData(AvatarAnimation.Sitting, false, 0.2f, 0.6f)]
    [InlineData(AvatarAnimation.Idle, false, 1f, 1.3f)]
    [InlineData(AvatarAnimation.Sitting, true, 1f, 1.3f)]
    public void SeatedRig_RestsItsHipsOnTheSeat(AvatarAnimation inAnimation, bool inbWheelchair, float inMin, float inMax)
    {
        ClientDisplay client = m_Kit.Client();
        client.Initialize(DisplayKit.ClientState(inWheelchair: inbWheelchair));
        m_Kit.Session.Step();
        client.Animate(inAnimation);
        m_Kit.Session.Step(3);

        AvatarRigPart body = client.Avatar!.Parts.First(p => p.Type == AvatarPartType.Body && p.Renderer!.IsActiveAndEnabled);
        float hips = body.Renderer!.Bounds.Min.Y;
        Assert.InRange(hips, inMin, inMax);
    }
}
