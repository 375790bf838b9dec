using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Patches;
using ORVEN.UI.Framework;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Benchmarks;

/// <summary>
/// The office under a moving mouse: a world camera over twelve stacks of five colliders (props on
/// desks before the floor, every top one relaying its pointer events to the office as messages) and
/// a HUD canvas of 40 graphics along the top. Every frame the mouse goes to the next of four
/// points — over a stack, over the HUD, over another stack, over empty floor — so each frame
/// raycasts both raycasters, sorts, leaves one object and enters another. The event system runs the
/// game's input module with the shared-buffer physics raycaster, or the toolkit's module with the
/// toolkit's physics raycaster (<paramref name="inbGameInput"/> false).
/// </summary>
internal sealed class OfficePointerScene : IDisposable
{
    public const int STACKS = 12;
    public const int DEPTH = 5;
    public const int HUD_GRAPHICS = 40;

    private static readonly Vector2[] s_Points = [new(150f, 700f), new(960f, 1050f), new(800f, 320f), new(960f, 60f)];

    public readonly EngineSession Session;
    public int Enters;
    private int m_Point;

    public OfficePointerScene(bool inbGameInput)
    {
        Session = new EngineSession();
        Messenger.Initialize();
        var events = new SceneObject("EventSystem");
        events.Add<EventSystem>();
        if (inbGameInput)
            events.Add<FixedInputModule>();
        else
            events.Add<StandaloneInputModule>();

        var eye = new SceneObject("WorldCamera");
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        eye.Add<Camera>().OrthographicSize = 5f;
        if (inbGameInput)
            eye.Add<NonAllocPhysicsRaycaster>();
        else
            eye.Add<PhysicsRaycaster>();

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, 0f, 3f);
        floor.Add<BoxCollider>().Size = new Vector3(20f, 12f, 0.2f);
        Messenger office = Messenger.Require(new SceneObject("Office"));
        office.Register(PointerEvents.MsgOutput_OnEnter, () => Enters++);
        for (int s = 0; s < STACKS; s++)
        {
            var position = new Vector3(-7.5f + s % 6 * 3f, s < 6 ? 1.5f : -2f, 0f);
            for (int d = 0; d < DEPTH; d++)
            {
                var prop = new SceneObject("Prop" + s + "." + d);
                prop.Transform.Position = position + new Vector3(0f, 0f, d * 0.5f);
                prop.Add<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
                if (d == 0)
                    prop.Add<PointerEvents>().Target = MsgTarget.Other(office);
            }
        }

        var hud = new SceneObject("Hud", null, inRectTransform: true);
        hud.Add<Canvas>().SortingOrder = 10;
        hud.Add<GraphicRaycaster>();
        for (int i = 0; i < HUD_GRAPHICS; i++)
        {
            var o = new SceneObject("G" + i, hud, true);
            RectTransform rect = o.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(i % 20 * 96f, 1000f + i / 20 * 40f);
            rect.SizeDelta = new Vector2(90f, 36f);
            o.Add<Image>();
            if (i % 5 == 0)
                o.Add<Button>();
        }
        for (int i = 0; i < 12; i++)
            Frame();
    }

    /// <summary>The mouse moves to the next point, and the frame runs.</summary>
    public void Frame()
    {
        m_Point = (m_Point + 1) % s_Points.Length;
        Mouse.Move(s_Points[m_Point]);
        Session.Step();
    }

    public void Dispose() => Session.Dispose();
}
