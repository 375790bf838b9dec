using ORVEN.Messaging;

namespace ORVEN.UI;

/// <summary>The persistent corner overlay. Only the inputs of its loading spinner are here so far.</summary>
public partial class Overlay
{
    /// <summary>Shows the spinner of voice samples still loading.</summary>
    public static readonly MsgType MsgInput_ShowVOLoading = MsgType.Declare("Overlay::ShowVOLoading");

    public static readonly MsgType MsgInput_HideVOLoading = MsgType.Declare("Overlay::HideVOLoading");
}
