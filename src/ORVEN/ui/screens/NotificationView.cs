using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.World.Avatar;

namespace ORVEN.UI.Screens;

/// <summary>
/// The notification cards of the office. Only the request, its opener and the view's two
/// announcements are here so far; the cards themselves come with the view.
/// </summary>
public partial class NotificationView
{
    public static readonly MsgType<NotificationData> MsgInput_Request = MsgType.Declare<NotificationData>("NotificationView::Request").Force();

    /// <summary>The view starts showing cards.</summary>
    public static readonly MsgType MsgOutput_HasNotifications = MsgType.Declare("NotificationView::HasNotifications").Force();

    /// <summary>No card is left.</summary>
    public static readonly MsgType MsgOutput_FinishedNotifications = MsgType.Declare("NotificationView::FinishedNotifications").Force();

    /// <summary>Asks for a card. The view receives a copy, so the sender may reuse its record.</summary>
    public static void Show(NotificationData inNotification) =>
        Messenger.Root.Broadcast(MsgInput_Request, inNotification.Copy());

    /// <summary>Asks for a card of a character without a picture, its texts read in the bank.</summary>
    public static void Show(AvatarData? inAvatar, string inPreview, string inHeader, string inBody,
        bool inbNegative, bool inbAutoMaximize, IStringBank inContext) =>
        Messenger.Root.Broadcast(MsgInput_Request, new NotificationData
        {
            Avatar = inAvatar,
            Preview = inPreview,
            Header = inHeader,
            Body = inBody,
            Negative = inbNegative,
            AutoMaximize = inbAutoMaximize,
            Context = inContext,
        });
}
