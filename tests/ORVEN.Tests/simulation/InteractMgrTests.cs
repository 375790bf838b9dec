/*
 * Plays pointer enter, click and exit messages into elements and checks which hover, click and end
 * messages come out, and which element the manager keeps as selected. The pointer messages go out
 * through one relay messenger, and their effects are asserted only after the session has stepped.
 * What the elements say is gathered in one list, so its order also shows how two elements take
 * turns.
 */
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

/// <summary>The interaction manager with elements whose pointer relays are played by the test.</summary>
[Collection("Engine")]
public sealed class InteractMgrTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    private readonly InteractMgr m_Manager;
    private readonly Messenger m_Relay;
    private readonly List<string> m_Heard = new();

    public InteractMgrTests()
    {
        // The session field is built before this body runs. The messenger system starts next,
        // ahead of the manager and the relay that depend on it.
        Messenger.Initialize();
        m_Manager = OfficeCharacters.InteractionManager(null);
        m_Relay = Messenger.Require(new SceneObject("Relay"));
    }

    public void Dispose() => m_Session.Dispose();

    private InteractElement Element(string inName)
    {
        var owner = new SceneObject(inName);
        InteractElement element = owner.Add<InteractElement>();
        // The element's name goes in front of each entry, so a single list can prove the order
        // across several elements.
        Messenger.Require(owner).Register(InteractElement.MsgOutput_OnHoverStart, () => m_Heard.Add(inName + " hover"))
            .Register(InteractElement.MsgOutput_OnHoverEnd, () => m_Heard.Add(inName + " end"))
            .Register(InteractElement.MsgOutput_OnClicked, () => m_Heard.Add(inName + " click"));
        return element;
    }

    // As the element's pointer relay does.
    private void Pointer(InteractElement inElement, MsgType inType) => m_Relay.Send(inElement, inType);

    [Fact]
    public void EnterClickAndExitInOneFrame_StillClick()
    {
        InteractElement desk = Element("desk");
        Pointer(desk, PointerEvents.MsgOutput_OnEnter);
        Pointer(desk, PointerEvents.MsgOutput_OnClick);
        // Enter, click and exit are all queued before the one step, so the hover must begin, take
        // the click and end within it.
        Pointer(desk, PointerEvents.MsgOutput_OnExit);
        m_Session.Step();

        Assert.Equal(["desk hover", "desk click", "desk end"], m_Heard);
        Assert.Null(m_Manager.SelectedElement);
    }

    [Fact]
    public void ClickOnAnElementNotHovered_DoesNothing_AndANewHoverEndsTheOld()
    {
        InteractElement desk = Element("desk");
        InteractElement cat = Element("cat");
        Pointer(desk, PointerEvents.MsgOutput_OnEnter);
        m_Session.Step();
        // The desk got no exit and still holds the hover, so neither the cat's click nor its exit
        // may add an entry.
        Pointer(cat, PointerEvents.MsgOutput_OnClick);
        Pointer(cat, PointerEvents.MsgOutput_OnExit);
        m_Session.Step();
        Assert.Equal(["desk hover"], m_Heard);

        // No exit is sent for the desk here either; its "end" entry comes from the cat's enter
        // alone.
        Pointer(cat, PointerEvents.MsgOutput_OnEnter);
        Pointer(cat, PointerEvents.MsgOutput_OnClick);
        m_Session.Step();
        Assert.Equal(["desk hover", "desk end", "cat hover", "cat click"], m_Heard);
        Assert.Same(cat, m_Manager.SelectedElement);
    }

    [Fact]
    public void HoveredElementDestroyed_GivesUpTheHover_SoTheNextOneTakesIt()
    {
        InteractElement desk = Element("desk");
        InteractElement cat = Element("cat");
        Pointer(desk, PointerEvents.MsgOutput_OnEnter);
        m_Session.Step();
        SceneObject.Destroy(desk.SceneObject);
        m_Session.Step();
        Assert.Null(m_Manager.SelectedElement);

        Pointer(cat, PointerEvents.MsgOutput_OnEnter);
        m_Session.Step();
        Assert.Same(cat, m_Manager.SelectedElement);
        // The list has no "desk end": the destroyed element drops out without a message.
        Assert.Equal(["desk hover", "cat hover"], m_Heard);
        Assert.Empty(m_Session.Log.Problems);
    }
}
