using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// The player's character. So far it holds the announcements the firm rules, the player's display
/// and the office props listen to, the two messages of its walk to a prop, and the client it
/// carries to a lawyer; walking and interaction come with the player's code.
///
/// Hooks: at creation it takes its messenger.
/// </summary>
public partial class PlayerCtrl : SceneComponent
{
    /// <summary>Sent by the player to the object it reached, with the player.</summary>
    public static readonly MsgType<PlayerCtrl> MsgInput_Interact = MsgType.Declare<PlayerCtrl>("PlayerCtrl::Interact").Discard()
        .Editor("Interact/Player/Interact", null, EditorFlags.LocalInput);

    /// <summary>Broadcast by a clicked drink station, pet or prop with its own transform: the player walks there.</summary>
    public static readonly MsgType<Transform> MsgInput_ClickedGenericTarget = MsgType.Declare<Transform>("PlayerCtrl::ClickedGenericTarget").Discard();

    /// <summary>Broadcast when a drink takes effect, with the station it came from.</summary>
    public static readonly MsgType<SpeedBuffCtrl> MsgOutput_OnSpeedBoostStart = MsgType.Declare<SpeedBuffCtrl>("PlayerCtrl::OnSpeedBoostStart").Discard();

    /// <summary>Broadcast when the boost of a drink ends.</summary>
    public static readonly MsgType MsgOutput_OnSpeedBoostEnd = MsgType.Declare("PlayerCtrl::OnSpeedBoostEnd").Discard();

    /// <summary>Broadcast when the coffee slow motion starts.</summary>
    public static readonly MsgType MsgOutput_OnSlowdown = MsgType.Declare("PlayerCtrl::OnSlowdown");

    /// <summary>Broadcast for the fifth to ninth coffee in a row.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownHint = MsgType.Declare("PlayerCtrl::OnSlowdownHint");

    /// <summary>Broadcast once a second in the boost's last seconds.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownPreEndPulse = MsgType.Declare("PlayerCtrl::OnSlowdownPreEndPulse").Immediate().Discard();

    /// <summary>Broadcast when the boost ends after a slow motion.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownEnd = MsgType.Declare("PlayerCtrl::OnSlowdownEnd");

    // Scene data.
    internal PlayerDisplay? m_Display;
    internal Navigator? m_Navigator;

    private Messenger m_Messenger;
    private ClientCtrl? m_CurrentClient;

    public PlayerDisplay? Display => m_Display;

    public Navigator? Navigator => m_Navigator;

    /// <summary>The client the player carries to a lawyer, or none.</summary>
    public ClientCtrl? CurrentClient => m_CurrentClient;

    public bool HasClient => m_CurrentClient != null;

    protected override void OnCreate() => m_Messenger = Messenger.Require(this);

    /// <summary>
    /// Carries this client (or none) from now on. The one carried before has its minimised dialog
    /// closed and, when asked, is let go of (it waits where it stands).
    /// </summary>
    public void AssignClient(ClientCtrl? inClient, bool inbDismissCurrent)
    {
        if (inClient == m_CurrentClient)
            return;
        if (m_CurrentClient != null)
        {
            ClientCtrl current = m_CurrentClient!;
            m_Messenger.Broadcast(ClientLawyerView.MsgInput_Dismiss, current);
            if (inbDismissCurrent)
                current.Dismiss();
        }
        m_CurrentClient = inClient;
    }
}
