using ORVEN.Messaging;
using ORVEN.World;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// One client in the office. Only what the client's display and the office door listen to, the
/// display itself and the client's status are here so far; the client's behaviour comes with the
/// clients' code, which sets the display and the status.
/// </summary>
public partial class ClientCtrl : SceneComponent
{
    /// <summary>How far a client's patience has run down.</summary>
    public enum RageLevel
    {
        None = 0,
        Low = 1,
        Moderate = 2,
        High = 3,
        Extreme = 4,
    }

    /// <summary>Sent to the client's own object on every change of rage level.</summary>
    public static readonly MsgType<RageLevel> MsgOutput_RageLevelChanged = MsgType.Declare<RageLevel>("ClientCtrl::RageChanged")
        .Editor("Game/Client/Rage Level Changed", "Dispatched when client rage level changes.", EditorFlags.LocalOutput);

    public static readonly MsgType MsgOutput_StartFollowingPlayer = MsgType.Declare("ClientCtrl::StartFollowingPlayer");

    public static readonly MsgType MsgOutput_StopFollowingPlayer = MsgType.Declare("ClientCtrl::StopFollowingPlayer");

    public static readonly MsgType MsgOutput_OnGoToSeat = MsgType.Declare("ClientCtrl::OnGoToSeat");

    public static readonly MsgType MsgOutput_OnPreLeave = MsgType.Declare("ClientCtrl::PreLeave");

    public static readonly MsgType MsgOutput_OnLeaving = MsgType.Declare("ClientCtrl::Leaving");

    public static readonly MsgType MsgOutput_OnArrivedAtDeskChair = MsgType.Declare("ClientCtrl::OnArrivedAtDeskChair");

    /// <summary>Broadcast when a leaving client reaches the door, with the client.</summary>
    public static readonly MsgType<ClientCtrl> MsgOutput_OnReachedDoorLeaving = MsgType.Declare<ClientCtrl>("ClientCtrl::OnReachedDoorLeaving");

    /// <summary>Broadcast when a leaving client has passed the door.</summary>
    public static readonly MsgType MsgOutput_OnReachedDoorFinished = MsgType.Declare("ClientCtrl::OnReachedDoorFinished");

    // Scene data: the display on the client's object.
    internal ClientDisplay? m_Display;

    public ClientDisplay? Display => m_Display;

    /// <summary>Why and whether the client leaves.</summary>
    public StatusID Status { get; internal set; }
}
