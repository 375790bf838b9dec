using System.Buffers.Binary;

namespace ORVEN.Web;

/// <summary>
/// The server's messages to the page, one binary WebSocket message each, little endian, first byte
/// the type (the whole wire is in PROTOCOL.md beside this file):
/// <code>
/// 0x10 hello     u16 protocol version (<see cref="Protocol.VERSION"/>), u16 screen width, u16 height
/// 0x11 frame     one a step: u32 frame, u32 input events applied so far, u8 flags (1 the server
///                kept a capture of this frame: the page keeps its picture to compare), u32 sound
///                byte count and the step's sound (48 kHz stereo PCM, signed 16-bit samples
///                interleaved), then, when the picture changed, the images the page has not had
///                and the frame's draw list (see <see cref="DrawListStream"/>)
/// 0x13 ended     u8 why (<see cref="ENDED_OVER"/>, <see cref="ENDED_STOPPED"/>): the game is over on the server
/// 0x14 notice    u8 code (see <see cref="Protocol"/>): the page words it in the player's language
/// 0x15 language  2 ASCII letters ("en", "es"): the game's language, sent when it changes
/// </code>
/// A frame without parts after its sound left the picture as it was. (0x12, the sound on its own,
/// is retired: the page would read one message a step rather than two.) The fonts the text runs name are served at
/// /fonts/N (see <see cref="Stage.Text.FontLibrary"/>).
/// </summary>
public static class ServerMessage
{
    public const byte HELLO = 0x10;
    public const byte FRAME = 0x11;
    public const byte ENDED = 0x13;
    public const byte NOTICE = 0x14;
    public const byte LANGUAGE = 0x15;

    public const byte FRAME_KEPT = 1;

    /// <summary>A frame's type, frame, input count and flags, as <see cref="DrawListStream"/> begins its message.</summary>
    public const int PICTURE_HEAD_BYTES = 10;

    /// <summary>Where a frame's sound begins: after its head and the sound's byte count.</summary>
    public const int FRAME_SOUND_AT = PICTURE_HEAD_BYTES + 4;

    /// <summary>The game came to its end (its worker exited cleanly).</summary>
    public const byte ENDED_OVER = 0;

    /// <summary>The game stopped: its worker failed or was ended (idle, or another start).</summary>
    public const byte ENDED_STOPPED = 1;

    /// <summary>The game's screen: the size the server's captures are made at.</summary>
    public const int SCREEN_WIDTH = 1920;
    public const int SCREEN_HEIGHT = 1080;

    /// <summary>
    /// Writes a step's frame message with its worker framing: the picture's message as
    /// <see cref="DrawListStream"/> made it (empty when the picture did not change: then the head is
    /// made here, not kept) with the step's sound put in after its head. Nothing when both are empty.
    /// </summary>
    public static void WriteFrame(Stream inTo, ReadOnlySpan<byte> inPicture, ReadOnlySpan<byte> inSound, int inFrame, int inInputs)
    {
        if (inPicture.IsEmpty && inSound.IsEmpty)
            return;
        Span<byte> head = stackalloc byte[4 + FRAME_SOUND_AT];
        ReadOnlySpan<byte> parts = inPicture.IsEmpty ? [] : inPicture[PICTURE_HEAD_BYTES..];
        BinaryPrimitives.WriteInt32LittleEndian(head, FRAME_SOUND_AT + inSound.Length + parts.Length);
        if (inPicture.IsEmpty)
        {
            head[4] = FRAME;
            BinaryPrimitives.WriteInt32LittleEndian(head[5..], inFrame);
            BinaryPrimitives.WriteInt32LittleEndian(head[9..], inInputs);
            head[13] = 0;
        }
        else
            inPicture[..PICTURE_HEAD_BYTES].CopyTo(head[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[(4 + PICTURE_HEAD_BYTES)..], inSound.Length);
        inTo.Write(head);
        inTo.Write(inSound);
        inTo.Write(parts);
    }
}
