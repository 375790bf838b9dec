namespace ORVEN.Web;

/// <summary>
/// The page's wire, in one place: its version, the socket's close codes and the notices the server
/// sends as codes for the page to word in the player's language. A page of another version is told
/// to reload. Every change of the format bumps <see cref="VERSION"/>.
/// </summary>
public static class Protocol
{
    public const int VERSION = 1;

    // Close codes. The 1000s are the WebSocket standard's; the 4000s are this server's own.
    public const int CLOSE_GAME_OVER = 1000;
    public const int CLOSE_TEXT_MESSAGE = 1003;
    public const int CLOSE_REFUSED_MESSAGE = 1008;
    public const int CLOSE_TOO_LONG = 1009;
    public const int CLOSE_TAKEN_OVER = 4000;
    public const int CLOSE_SERVER_FULL = 4001;
    public const int CLOSE_GOING_DOWN = 4002;
    public const int CLOSE_TOO_MANY_MESSAGES = 4003;
    public const int CLOSE_STOPPED_READING = 4004;
    public const int CLOSE_ADDRESS_FULL = 4005;

    // Notices (ServerMessage.NOTICE, one byte of code).
    public const byte NOTICE_CANNOT_SAVE = 1;
    public const byte NOTICE_SAVING_AGAIN = 2;
}
