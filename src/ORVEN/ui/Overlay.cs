using ORVEN.Messaging;

namespace ORVEN.UI;

/// <summary>
/// The persistent corner overlay. Only the inputs that choose its button set, those of its loading
/// spinner and the looks the help reference asks for are here so far.
/// </summary>
public partial class Overlay
{
    /// <summary>No button shows.</summary>
    public static readonly MsgType MsgInput_HideAll = MsgType.Declare("Overlay::HideAll").Force();

    /// <summary>The buttons of the new-game wizard and of a game loading.</summary>
    public static readonly MsgType MsgInput_ShowGameCreation = MsgType.Declare("Overlay::ShowGameCreation").Force();

    /// <summary>The buttons of the office.</summary>
    public static readonly MsgType MsgInput_ShowGame = MsgType.Declare("Overlay::ShowGame").Force();

    /// <summary>Shows the spinner of voice samples still loading.</summary>
    public static readonly MsgType MsgInput_ShowVOLoading = MsgType.Declare("Overlay::ShowVOLoading");

    public static readonly MsgType MsgInput_HideVOLoading = MsgType.Declare("Overlay::HideVOLoading");

    /// <summary>The title screen's buttons: mute, settings and the language switch.</summary>
    public static readonly MsgType MsgInput_ShowTitle = MsgType.Declare("Overlay::ShowTitle").Force();

    /// <summary>Nothing over the credits.</summary>
    public static readonly MsgType MsgInput_ShowCredits = MsgType.Declare("Overlay::ShowCredits").Force();

    /// <summary>The newspaper's buttons, without transitions (the help page over the paper has closed).</summary>
    public static readonly MsgType MsgInput_ShowNewspaperInstant = MsgType.Declare("Overlay::ShowNewspaperInstant").Force();

    /// <summary>The help page's buttons, without transitions (it opened over the newspaper).</summary>
    public static readonly MsgType MsgInput_ShowHelpRefInstant = MsgType.Declare("Overlay::ShowHelpRefInstant").Force();
}
