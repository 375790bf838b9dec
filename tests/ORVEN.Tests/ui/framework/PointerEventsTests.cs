/*
 * Tests pointer input on world-space objects: PointerEvents, which relays enter, exit and click as
 * messages to a target, and SpriteButton, which runs an action. The constructor sets up the
 * messenger, a camera with a physics raycaster and an event system. Hover and Click then move the
 * scripted mouse and step the session, and listeners write what they hear into one shared list,
 * whose order the tests compare.
 */
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using ORVEN.Content;
using ORVEN.Patches;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.UI.Framework;

/// <summary>The world-space widgets through the scripted mouse, the event system and a camera's physics raycaster.</summary>
[Collection("Engine")]
public sealed class PointerEventsTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    private readonly Camera m_Camera;
    private readonly List<string> m_Heard = new();

    public PointerEventsTests()
    {
        // Field initialisers run before the constructor body, so the session already exists when
        // the messenger and the scene are set up.
        Messenger.Initialize();
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        m_Camera = eye.Add<Camera>();
        m_Camera.OrthographicSize = 2f;
        eye.Add<NonAllocPhysicsRaycaster>();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
    }

    public void Dispose() => m_Session.Dispose();

    private SceneObject Listener(string inName)
    {
        var listener = new SceneObject(inName);
        // The name goes in front of each entry, so one list shows the order of messages across
        // several listeners.
        Messenger.Require(listener).Register(PointerEvents.MsgOutput_OnEnter, () => m_Heard.Add(inName + " enter"))
            .Register(PointerEvents.MsgOutput_OnExit, () => m_Heard.Add(inName + " exit"))
            .Register(PointerEvents.MsgOutput_OnClick, () => m_Heard.Add(inName + " click"));
        return listener;
    }

    private PointerEvents Relay(MsgTarget inTarget)
    {
        var area = new SceneObject("Area");
        // The collider is what the raycaster can hit. It reaches 0.5 to either side of the origin,
        // so a hover at x = 1.5 is off the area and one at 0.1 is on it.
        area.Add<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        PointerEvents relay = area.Add<PointerEvents>();
        relay.Target = inTarget;
        return relay;
    }

    private void Hover(Vector3 inWorld)
    {
        // The mouse works in screen coordinates, so the world point is projected through the
        // camera first; the step lets the event system notice the move.
        Vector3 screen = m_Camera.WorldToScreenPoint(inWorld);
        Mouse.Move(new Vector2(screen.X, screen.Y));
        m_Session.Step();
    }

    /// <summary>
    /// Clicks wherever the last Hover left the pointer. Press and release get a frame each, so the
    /// event system sees both.
    /// </summary>
    private void Click()
    {
        Mouse.Press();
        m_Session.Step();
        Mouse.Release();
        m_Session.Step();
    }

    [Fact]
    public void Relay_SendsEnterClickAndExit_ToItsTarget()
    {
        SceneObject desk = Listener("desk");
        Relay(MsgTarget.Other(desk));
        Hover(Vector3.Zero);
        Click();
        Hover(new Vector3(1.5f, 0f, 0f));
        Assert.Equal(["desk enter", "desk click", "desk exit"], m_Heard);
    }

    [Fact]
    public void Inactive_KeepsTheHoverQuiet_AndBecomingActiveWhileHovered_SendsTheEnter()
    {
        SceneObject desk = Listener("desk");
        PointerEvents relay = Relay(MsgTarget.Other(desk));
        relay.Active = false;
        Hover(Vector3.Zero);
        Click();
        Assert.Empty(m_Heard);

        // The pointer has not moved, so the enter has to come from the change of Active itself.
        // Setting it a second time must not send another, and clearing it below sends the exit in
        // the same way.
        relay.Active = true;
        relay.Active = true;
        Click();
        relay.Active = false;
        Assert.Equal(["desk enter", "desk click", "desk exit"], m_Heard);
    }

    [Fact]
    public void NewTargetWhileHovered_TheOldOneHearsTheExit_TheNewOneTheEnter()
    {
        SceneObject first = Listener("first");
        SceneObject second = Listener("second");
        PointerEvents relay = Relay(MsgTarget.Other(first));
        Hover(Vector3.Zero);
        // Assigning the target it already has sends nothing; without that rule the list would hold
        // an extra exit and enter for "first".
        relay.Target = MsgTarget.Other(first);
        relay.Target = MsgTarget.Other(second);
        Assert.Equal(["first enter", "first exit", "second enter"], m_Heard);

        // While inactive the target just changes.
        relay.Active = false;
        relay.Target = MsgTarget.Other(first);
        // The fourth entry is the exit that "second" hears when the relay goes inactive; the
        // change of target after it adds none.
        Assert.Equal(4, m_Heard.Count);
    }

    [Fact]
    public void DisabledWhileHovered_SendsTheExit_AndAGoneTargetGetsNothing()
    {
        SceneObject desk = Listener("desk");
        PointerEvents relay = Relay(MsgTarget.Other(desk));
        Hover(Vector3.Zero);
        relay.Enabled = false;
        Assert.Equal(["desk enter", "desk exit"], m_Heard);

        relay.Enabled = true;
        // The relay keeps its target while the desk is destroyed. Moving within the area, off it
        // and back on then covers enter and exit towards a gone target, and none of it may log a
        // problem.
        EngineObject.Destroy(desk);
        m_Session.Step();
        Hover(new Vector3(0.1f, 0f, 0f));
        Hover(new Vector3(1.5f, 0f, 0f));
        Hover(Vector3.Zero);
        Assert.Empty(m_Session.Log.Problems);
    }

    [Fact]
    public void RelayAimedAtItself_SendsToItsOwnObject()
    {
        PointerEvents relay = Relay(MsgTarget.Self());
        // Registering on the relay's own object shows where a Self target leads.
        Messenger.Require(relay).Register(PointerEvents.MsgOutput_OnEnter, () => m_Heard.Add("self enter"));
        Hover(Vector3.Zero);
        Assert.Equal(["self enter"], m_Heard);
    }

    [Fact]
    public void SpriteButton_RunsItsActionOnAClick_OnlyWhileInteractable()
    {
        var pennant = new SceneObject("Pennant");
        pennant.Add<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        SpriteButton button = pennant.Add<SpriteButton>();
        int clicks = 0;
        Hover(Vector3.Zero);
        // This click comes before any action is set and must pass without effect. Of the three
        // clicks just the second counts, since the third meets a button that is not interactable.
        Click();
        button.OnClick = () => clicks++;
        Click();
        button.Interactable = false;
        Click();
        Assert.Equal(1, clicks);
    }
}
