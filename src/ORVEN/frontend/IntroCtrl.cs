using ORVEN.Core;
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Frontend;

/// <summary>
/// The grand-opening intro of the title scene. Until the intro is built it places no actors; the
/// intro's own sequence is played by its stand-in.
/// </summary>
public sealed partial class IntroCtrl : SceneComponent
{
    /// <summary>Starts the intro sequence; delivered at once.</summary>
    public static readonly MsgType MsgInput_ShowIntro = MsgType.Declare("IntroCtrl::ShowIntro").Force().Immediate();

    /// <summary>The intro has ended.</summary>
    public static readonly MsgType MsgOutput_IntroFinished = MsgType.Declare("IntroCtrl::IntroFinished");

    /// <summary>Places the save's player and partner where the intro finds them; nobody stands there yet.</summary>
    public void PreparePlayerActors(SaveState inSave, bool inbAnimate) { }

    /// <summary>Takes the player and partner away from the intro's places; nobody stands there yet.</summary>
    public void ClearPlayerActors() { }

    /// <summary>Sends the opening's crowd away; there is none yet.</summary>
    public void ClearCrowd() { }
}
