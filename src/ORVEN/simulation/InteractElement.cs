using ORVEN.Messaging;

namespace ORVEN.Simulation;

/// <summary>
/// A clickable thing in the office. Only the click the interaction manager sends to the element's
/// object is here so far; hovering and the manager come with the player's interaction.
/// </summary>
public partial class InteractElement
{
    /// <summary>Sent to the element's object when the hovered element is clicked.</summary>
    public static readonly MsgType MsgOutput_OnClicked = MsgType.Declare("InteractElement::OnClicked").Immediate().Discard()
        .Editor("Interact/Element/On Clicked", null, EditorFlags.LocalOutput);
}
