using System.Collections;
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
