using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Stage.Input;

namespace ORVEN.Web;

/// <summary>
/// The page's messages, read and checked. Every message is one binary WebSocket message, little
/// endian, its first byte the type:
/// <code>
/// 1 pointer   u8 kind (0 move, 1 down, 2 up, 3 wheel), u8 device (0 mouse, 1 touch), u8 button or finger, f32 x, f32 y
/// 2 key       u8 down (1) or up (0), u16 key code (Tab, Return, Backspace, Delete, the left and right arrows, Home or End only)
/// 3 text      u8 byte count (1..MAX_TEXT_BYTES), UTF-8 text without control characters but '\b' and '\n'
/// 4 visible   u8 1 shown, 0 hidden
/// </code>
/// Positions are the game screen's pixels from the upper left (a wheel's are its steps). Anything
/// else, a size that does not fit its type, a position off the screen or a value out of range is
/// malformed: <see cref="Read"/> says why, and the server closes that socket with the reason.
/// </summary>
public static class PageMessage
{
    public const byte POINTER = 1;
    public const byte KEY = 2;
    public const byte TEXT = 3;
    public const byte VISIBLE = 4;

    /// <summary>No message of the page is longer.</summary>
    public const int MAX_BYTES = 128;

    public const int MAX_TEXT_BYTES = 64;

    private const int POINTER_BYTES = 12;
    private const int KEY_BYTES = 4;
    private const int MAX_FINGER = 15;
    private const float MAX_WHEEL = 100f;

    /// <summary>The only keys a page may send: what the text fields and the login screen look at.</summary>
    public static readonly KeyCode[] KEYS =
        [KeyCode.Tab, KeyCode.Return, KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    private static readonly UTF8Encoding s_Strict = new(false, true);

    /// <summary>What one message asks: an input event, or the page shown or hidden.</summary>
    public readonly record struct Message(bool IsVisibility, bool Visible, InputEntry.Event Input);

    /// <summary>Reads one message for a screen of that size; null with the reason when it is malformed.</summary>
    public static Message? Read(ReadOnlySpan<byte> inData, int inScreenWidth, int inScreenHeight, out string? outError)
    {
        outError = null;
        if (inData.Length == 0)
            return Fail("an empty message", out outError);
        if (inData.Length > MAX_BYTES)
            return Fail("a message too long", out outError);
        switch (inData[0])
        {
            case POINTER:
                return ReadPointer(inData, inScreenWidth, inScreenHeight, out outError);
            case KEY:
            {
                if (inData.Length != KEY_BYTES || inData[1] > 1)
                    return Fail("a malformed key", out outError);
                var key = (KeyCode)BinaryPrimitives.ReadUInt16LittleEndian(inData[2..]);
                if (Array.IndexOf(KEYS, key) < 0)
                    return Fail("a key the game does not take", out outError);
                return new Message(false, false, new InputEntry.Event(inData[1] == 1 ? InputEntry.Kind.KeyDown : InputEntry.Kind.KeyUp, (int)key, default));
            }
            case TEXT:
            {
                if (inData.Length < 2 || inData[1] == 0 || inData[1] > MAX_TEXT_BYTES || inData.Length != 2 + inData[1])
                    return Fail("a malformed text", out outError);
                string text;
                try
                {
                    text = s_Strict.GetString(inData[2..]);
                }
                catch (DecoderFallbackException)
                {
                    return Fail("a text that is not UTF-8", out outError);
                }
                foreach (char c in text)
                    if (char.IsControl(c) && c != '\b' && c != '\n')
                        return Fail("a text with a control character", out outError);
                return new Message(false, false, new InputEntry.Event(InputEntry.Kind.Text, 0, default, text));
            }
            case VISIBLE:
                if (inData.Length != 2 || inData[1] > 1)
                    return Fail("a malformed visibility", out outError);
                return new Message(true, inData[1] == 1, default);
            default:
                return Fail("an unknown message type", out outError);
        }
    }

    private static Message? ReadPointer(ReadOnlySpan<byte> inData, int inWidth, int inHeight, out string? outError)
    {
        outError = null;
        if (inData.Length != POINTER_BYTES)
            return Fail("a malformed pointer", out outError);
        byte kind = inData[1], device = inData[2], code = inData[3];
        float x = BinaryPrimitives.ReadSingleLittleEndian(inData[4..]);
        float y = BinaryPrimitives.ReadSingleLittleEndian(inData[8..]);
        if (kind > 3 || device > 1 || !float.IsFinite(x) || !float.IsFinite(y))
            return Fail("a malformed pointer", out outError);
        if (kind == 3)
        {
            if (device != 0 || code != 0 || MathF.Abs(x) > MAX_WHEEL || MathF.Abs(y) > MAX_WHEEL)
                return Fail("a malformed wheel", out outError);
            return new Message(false, false, new InputEntry.Event(InputEntry.Kind.Wheel, 0, new Vector2(x, y)));
        }
        if (x < 0 || y < 0 || x > inWidth || y > inHeight)
            return Fail("a position off the screen", out outError);
        if (device == 0 && code >= PointerInputSystem.BUTTON_COUNT || device == 1 && code > MAX_FINGER)
            return Fail("a malformed pointer", out outError);
        InputEntry.Kind what = (device, kind) switch
        {
            (0, 0) => InputEntry.Kind.MouseMove,
            (0, 1) => InputEntry.Kind.MouseDown,
            (0, _) => InputEntry.Kind.MouseUp,
            (_, 0) => InputEntry.Kind.TouchMove,
            (_, 1) => InputEntry.Kind.TouchBegin,
            _ => InputEntry.Kind.TouchEnd,
        };
        return new Message(false, false, new InputEntry.Event(what, code, new Vector2(x, y)));
    }

    private static Message? Fail(string inWhy, out string? outError)
    {
        outError = inWhy;
        return null;
    }
}
