namespace ORVEN.Web;

/// <summary>
/// The server's messages to the page, one binary WebSocket message each, little endian, first byte
/// the type (the whole wire is in PROTOCOL.md beside this file):
/// <code>
/// 0x10 hello     u16 protocol version (<see cref="Protocol.VERSION"/>), u16 screen width, u16 height
/// 0x11 frame     u32 frame, u32 input events applied so far, u8 flags (1 the server kept a capture
///                of this frame: the page keeps its picture to compare), then the images it has
///                not had and the frame's draw list (see <see cref="DrawListStream"/>)
/// 0x12 audio     48 kHz stereo PCM, signed 16-bit samples interleaved
/// 0x13 ended     u8 why (<see cref="ENDED_OVER"/>, <see cref="ENDED_STOPPED"/>): the game is over on the server
/// 0x14 notice    u8 code (see <see cref="Protocol"/>): the page words it in the player's language
/// 0x15 language  2 ASCII letters ("en", "es"): the game's language, sent when it changes
/// </code>
/// A frame is sent only when its draw list changed. The fonts the text runs name are served at
/// /fonts/N (see <see cref="Stage.Text.FontLibrary"/>).
/// </summary>
public static class ServerMessage
{
    public const byte HELLO = 0x10;
    public const byte FRAME = 0x11;
    public const byte AUDIO = 0x12;
    public const byte ENDED = 0x13;
    public const byte NOTICE = 0x14;
    public const byte LANGUAGE = 0x15;

    public const byte FRAME_KEPT = 1;

    /// <summary>The game came to its end (its worker exited cleanly).</summary>
    public const byte ENDED_OVER = 0;

    /// <summary>The game stopped: its worker failed or was ended (idle, or another start).</summary>
    public const byte ENDED_STOPPED = 1;

    /// <summary>The game's screen: the size the server's captures are made at.</summary>
    public const int SCREEN_WIDTH = 1920;
    public const int SCREEN_HEIGHT = 1080;
}
