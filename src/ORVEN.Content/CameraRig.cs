using System.Numerics;
using ORVEN.Patches;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.Content;

/// <summary>
/// The camera rig of the office and title scenes: an offset transform (where the camera looks),
/// a rotation transform under it (how it turns about that point: a pitch looks down onto the
/// floor, which lies in x and z), the orthographic world camera on an arm behind the rotation,
/// with the coffee tint and the physics raycaster that brings office objects into the event
/// system, and the UI camera that draws the camera canvases over the world. The controller carries the five poses the game asks for, starting at
/// the title view; the billboard manager follows the rotation, and the intake dialog's zoom effect
/// sits on the rig too.
/// </summary>
public static class CameraRig
{
    public const string OFFICE_VIEW = "officeView";

    // How far the office's view looks past the middle of the office: far enough that the clocks
    // over the clients in the back row stand clear of the HUD's strip.
    private const float OFFICE_VIEW_Z = 2f;

    // The floor reaches further east than west: the view is centred on it.
    private const float OFFICE_VIEW_X = 1.5f;
    public const string AT_DESK = "atDesk";
    public const string AT_DOOR = "atDoor";
    public const string TITLE_VIEW = "titleView";
    public const string CERTIFICATE_VIEW = "certificateView";

    /// <summary>Every pose the game's callers name.</summary>
    public static readonly string[] POSE_IDS = [OFFICE_VIEW, AT_DESK, AT_DOOR, TITLE_VIEW, CERTIFICATE_VIEW];

    /// <summary>Render layer of world-space interface drawn by the UI camera.</summary>
    public const int UI_LAYER = 5;

    /// <summary>Render layer of things a screenshot leaves out (tap markers and the like).</summary>
    public const int NO_SCREENSHOT_LAYER = 8;

    /// <summary>How far behind the look-at point the world camera stands.</summary>
    public const float ARM_LENGTH = 60f;

    private static readonly Color OFFICE_BACKGROUND = new(0.93f, 0.88f, 0.78f);
    private static readonly Color TITLE_BACKGROUND = new(0.55f, 0.75f, 0.93f);
    private static readonly Color CERTIFICATE_BACKGROUND = new(0.2f, 0.22f, 0.3f);

    /// <summary>The scene's poses, as authored.</summary>
    public static CameraCtrl.Pose[] Poses() =>
    [
        // The whole office between the HUD's top and bottom rows.
        Pose(OFFICE_VIEW, new Vector3(OFFICE_VIEW_X, 0f, OFFICE_VIEW_Z), new Vector3(40f, 0f, 0f), 7f, OFFICE_BACKGROUND),
        // The partner's desk, and the door in the west wall.
        Pose(AT_DESK, new Vector3(0f, 0f, -0.5f), new Vector3(35f, 0f, 0f), 4f, OFFICE_BACKGROUND),
        Pose(AT_DOOR, new Vector3(-7f, 0f, -2f), new Vector3(35f, 10f, 0f), 4.5f, OFFICE_BACKGROUND),
        Pose(TITLE_VIEW, new Vector3(0f, 12f, 0f), new Vector3(10f, 0f, 0f), 7f, TITLE_BACKGROUND),
        Pose(CERTIFICATE_VIEW, new Vector3(30f, 2f, 0f), new Vector3(0f, 0f, 0f), 5f, CERTIFICATE_BACKGROUND),
    ];

    /// <summary>
    /// Builds the rig under <paramref name="inParent"/> (a root when none) and returns its
    /// controller; a scene may give poses and a starting pose of its own.
    /// </summary>
    public static CameraCtrl Build(SceneObject? inParent = null, CameraCtrl.Pose[]? inPoses = null, string inStartingPoseID = TITLE_VIEW)
    {
        // Wired before anything wakes: the controller applies its starting pose at creation.
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("CameraRig", inParent);
        var offset = new SceneObject("Offset", root);
        var rotation = new SceneObject("Rotation", offset);

        var worldObject = new SceneObject("WorldCamera", rotation) { Tag = Camera.MAIN_CAMERA_TAG };
        worldObject.Transform.LocalPosition = new Vector3(0f, 0f, -ARM_LENGTH);
        Camera world = worldObject.Add<Camera>();
        world.Orthographic = true;
        world.FarClipPlane = 1000f;
        world.CullingMask = ~(1 << UI_LAYER);
        // The office's one way into the event system: its objects take the pointer through this raycaster.
        worldObject.Add<NonAllocPhysicsRaycaster>();
        CoffeeImageEffect coffee = worldObject.Add<CoffeeImageEffect>();
        coffee.m_Material = RenderShaders.CoffeeMaterial();
        coffee.m_Color = new Color(1f, 0.82f, 0.55f);

        var uiObject = new SceneObject("UICamera", root) { Layer = UI_LAYER };
        uiObject.Transform.LocalPosition = new Vector3(0f, 0f, -ARM_LENGTH);
        Camera ui = uiObject.Add<Camera>();
        ui.Orthographic = true;
        ui.ClearFlags = CameraClearFlags.Nothing;
        ui.CullingMask = 1 << UI_LAYER;
        ui.Depth = 1f;

        CameraCtrl ctrl = root.Add<CameraCtrl>();
        ctrl.m_Camera = world;
        ctrl.m_UICamera = ui;
        ctrl.m_Offset = offset.Transform;
        ctrl.m_Rotation = rotation.Transform;
        ctrl.m_Poses = inPoses ?? Poses();
        ctrl.m_StartingPoseID = inStartingPoseID;
        ctrl.m_WorldRenderingDisabledMask = 0;
        ctrl.m_MaskDisableForScreenshots = 1 << NO_SCREENSHOT_LAYER;

        BillboardMgr billboards = root.Add<BillboardMgr>();
        billboards.m_Reference = rotation.Transform;

        CameraEffectCtrl zoom = root.Add<CameraEffectCtrl>();
        zoom.m_CameraCtrl = ctrl;
        zoom.m_DoTransitions = true;
        // The client (and the player beside it) low on the left, clear of the card over the top
        // and the tip under it: the zoom is there to show who is talking.
        zoom.m_ClientZoom = Zoom(new Vector3(2.2f, 2.4f, 0f), 3f);
        // Onto the lawyer's seated figure, which sits away from the lawyer's own place.
        zoom.m_LawyerZoom = Zoom(LawyerTemplates.FIGURE_OFFSET + new Vector3(0.5f, 1f, 0f), 3.5f);
        zoom.m_ReturnToOfficeTransition = new TweenSettings(0.5f, Curve.CubeInOut);
        return ctrl;
    }

    private static CameraEffectCtrl.DynamicParams Zoom(Vector3 inOffset, float inSize) => new()
    {
        Offset = inOffset,
        Rotation = new Vector3(35f, 0f, 0f),
        OrthoSize = inSize,
        Transition = new TweenSettings(0.5f, Curve.CubeInOut),
    };

    private static CameraCtrl.Pose Pose(string inID, Vector3 inOffset, Vector3 inRotation, float inSize, Color inBackground) =>
        new() { ID = inID, Offset = inOffset, Rotation = inRotation, OrthoSize = inSize, BackgroundColor = inBackground };
}
