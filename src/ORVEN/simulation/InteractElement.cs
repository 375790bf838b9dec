using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// A clickable thing in the office (a client, a lawyer, a desk, a pet, a drink station, a prop). It
/// hands the pointer relay's enter, exit and click on its object to the interaction manager, which
/// keeps the one hovered element and sends the click to that element's object.
///
/// Hooks: at creation it takes its object's messenger and registers the relay's three messages;
/// when destroyed it gives up the hover.
/// </summary>
public partial class InteractElement : SceneComponent
{
    /// <summary>Sent to the element's object when it becomes the hovered one.</summary>
    public static readonly MsgType MsgOutput_OnHoverStart = MsgType.Declare("InteractElement::OnHoverStart").Immediate().Discard()
        .Editor("Interact/Element/On Hover Start", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the element's object when it stops being the hovered one.</summary>
    public static readonly MsgType MsgOutput_OnHoverEnd = MsgType.Declare("InteractElement::OnHoverEnd").Immediate().Discard()
        .Editor("Interact/Element/On Hover End", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the element's object when the hovered element is clicked.</summary>
    public static readonly MsgType MsgOutput_OnClicked = MsgType.Declare("InteractElement::OnClicked").Immediate().Discard()
        .Editor("Interact/Element/On Clicked", null, EditorFlags.LocalOutput);

    private Messenger m_Messenger;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(PointerEvents.MsgOutput_OnEnter, OnPointerEnter)
            .Register(PointerEvents.MsgOutput_OnExit, OnPointerExit)
            .Register(PointerEvents.MsgOutput_OnClick, OnPointerClick);
    }

    protected override void OnDestroyed()
    {
        // From the root: the element's own node may already be gone with its object.
        if (Messenger.IsInitialized())
            Messenger.Root.Broadcast(InteractMgr.MsgInput_TryHoverEnd, this);
    }

    private void OnPointerEnter() => m_Messenger.Broadcast(InteractMgr.MsgInput_TryHover, this);

    private void OnPointerExit() => m_Messenger.Broadcast(InteractMgr.MsgInput_TryHoverEnd, this);

    private void OnPointerClick() => m_Messenger.Broadcast(InteractMgr.MsgInput_TryClick, this);
}
