using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The rights review, one of the HUD's tools. Only its opener and its close are here so far; the
/// screen comes with the rights review.
/// </summary>
public partial class RightsReviewView
{
    /// <summary>Opens the review, at the amendment with the id when one is given.</summary>
    public static readonly MsgType<string> MsgInput_Open = MsgType.Declare<string>("RightsReviewView::Open").Force().RequireListener().OptionalArg();

    /// <summary>Closes the review (the HUD's close button).</summary>
    public static readonly MsgType MsgInput_Close = MsgType.Declare("RightsReviewView::Close").Force().RequireListener();

    /// <summary>Opens the review; with an amendment id, selecting that amendment.</summary>
    public static void Open(string? inAmendmentID)
    {
        if (inAmendmentID is null)
            Messenger.Root.Broadcast(MsgInput_Open);
        else
            Messenger.Root.Broadcast(MsgInput_Open, inAmendmentID);
    }
}
