using System.Collections;
using System.Numerics;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;

namespace ORVEN.Frontend;

/// <summary>
/// The tutorial controller of the game scene. Until the tutorial is built it plays no scene: its
/// introduction ends at once and it handles no client.
///
/// Hooks: at creation it links itself to the game root.
/// </summary>
public sealed partial class TutorialCtrl : SceneComponent
{
    /// <summary>Holds the day timer at a share of the day (0 lets it run out).</summary>
    public static readonly MsgType<float> MsgInput_SetMinDayPercent = MsgType.Declare<float>("TutorialCtrl::SetMinDayPercent").Force();

    /// <summary>Broadcast during scripted scenes: the office door's left leaf opens.</summary>
    public static readonly MsgType MsgOutput_OpenDoors = MsgType.Declare("TutorialCtrl::OpenDoors").Force();

    /// <summary>Broadcast during scripted scenes: the office door's left leaf closes.</summary>
    public static readonly MsgType MsgOutput_CloseDoors = MsgType.Declare("TutorialCtrl::CloseDoors").Force();

    /// <summary>The door animates (and sounds) while the world is paused.</summary>
    public static readonly MsgType MsgOutput_ForceDoorAnimation = MsgType.Declare("TutorialCtrl::ForceDoorAnimation").Force();

    /// <summary>The door goes back to its own layer and bus.</summary>
    public static readonly MsgType MsgOutput_ResetDoorAnimation = MsgType.Declare("TutorialCtrl::ResetDoorAnimation").Force();

    /// <summary>A client that receives it stops at the exit instead of leaving.</summary>
    public static readonly MsgType MsgOutput_ClientDontLeaveOffice = MsgType.Declare("TutorialCtrl::ClientDontLeaveOffice").Force();

    /// <summary>A client that receives it forgets it was dealt with and looks for a waiting seat again.</summary>
    public static readonly MsgType MsgOutput_ClientReturnToSeat = MsgType.Declare("TutorialCtrl::ClientReturnToSeat").Force();

    /// <summary>The player's character walks to the position.</summary>
    public static readonly MsgType<Vector3> MsgOutput_PlayerWalkTo = MsgType.Declare<Vector3>("TutorialCtrl::PlayerWalkTo").Force();

    protected override void OnCreate() => GameCtrl.Link(this);

    /// <summary>Plays the first day's introduction; a wait that ends with it.</summary>
    public IEnumerator RunIntro()
    {
        yield break;
    }

    /// <summary>Whether the tutorial took over the match of a client without a right; never yet.</summary>
    public bool TryHandleClientLawyerMatch(ClientCtrl inClient) => false;

    /// <summary>Whether the tutorial took over a rejected client with a right; never yet.</summary>
    public bool TryHandleClientRejected(ClientCtrl inClient) => false;
}
