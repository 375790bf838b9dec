using System.Numerics;
using ORVEN.Messaging;
using Stage;
using Stage.EventSystems;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// Catches taps on the walkable floor. It sits on an object with a collider over the floor; a click
/// on it broadcasts the world point the pointer hit, which the player's controller walks to.
/// </summary>
public sealed class FloorRegion : SceneComponent, IPointerClickHandler
{
    public static readonly MsgType<Vector3> MsgOutput_Clicked = MsgType.Declare<Vector3>("FloorRegion::Clicked").Discard();

    /// <summary>The pointer clicked this object; the physics raycaster's current hit says where.</summary>
    public void OnPointerClick(PointerEventData inData) => Messenger.Root.Broadcast(MsgOutput_Clicked, inData.PointerCurrentRaycast.WorldPosition);
}
