/*
 * Checks how PageMessage.Read turns a page's bytes into an engine event or a visibility change,
 * and how it refuses bad ones. The Malformed rows feed a theory that expects null and the exact
 * reason, while the well-formed messages are compared with the events they should become. Both are
 * read against a 1920 by 1080 screen.
 */
using System.Numerics;
using Stage.Input;

namespace ORVEN.Web.Tests;

public sealed class PageMessageTests
{
    /// <summary>
    /// Builds the 12-byte pointer message: four single bytes, then x at offset 4 and y at offset 8
    /// as floats. Values are not checked, so that rows can carry a bad kind, code or position.
    /// </summary>
    private static byte[] Pointer(byte inKind, byte inDevice, byte inCode, float inX, float inY)
    {
        var data = new byte[12];
        data[0] = PageMessage.POINTER;
        data[1] = inKind;
        data[2] = inDevice;
        data[3] = inCode;
        BitConverter.TryWriteBytes(data.AsSpan(4), inX);
        BitConverter.TryWriteBytes(data.AsSpan(8), inY);
        return data;
    }

    /// <summary>
    /// Each row holds a name shown on failure, the bytes and the expected reason. In the text rows
    /// the second byte is the length in bytes: one says 5 and brings 2. 0xC3 opens a two-byte
    /// character that 0x28 cannot finish.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "an empty message" },
        { "too long", new byte[PageMessage.MAX_BYTES + 1], "a message too long" },
        { "unknown type", [9, 0], "an unknown message type" },
        { "short pointer", [1, 0, 0, 0], "a malformed pointer" },
        { "pointer kind", Pointer(7, 0, 0, 1, 1), "a malformed pointer" },
        { "fourth button", Pointer(1, 0, 3, 1, 1), "a malformed pointer" },
        { "finger 16", Pointer(1, 1, 16, 1, 1), "a malformed pointer" },
        { "off the screen", Pointer(1, 0, 0, 1921, 5), "a position off the screen" },
        { "not a number", Pointer(0, 0, 0, float.NaN, 5), "a malformed pointer" },
        { "wheel too far", Pointer(3, 0, 0, 0, 1000), "a malformed wheel" },
        { "key F1", [2, 1, 26, 1], "a key the game does not take" },
        { "key half pressed", [2, 2, 9, 0], "a malformed key" },
        { "text longer than said", [3, 5, 65, 66], "a malformed text" },
        { "text not UTF-8", [3, 2, 0xC3, 0x28], "a text that is not UTF-8" },
        { "text with escape", [3, 1, 27], "a text with a control character" },
        { "visibility 2", [4, 2], "a malformed visibility" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_IsRefused_WithItsReason(string inCase, byte[] inData, string inReason)
    {
        Assert.True(PageMessage.Read(inData, 1920, 1080, out string? error) is null, inCase);
        Assert.Equal(inReason, error);
    }

    [Fact]
    public void WellFormed_ReadsAsTheEngineEvent()
    {
        // A refused message gives null, so taking its Value throws and fails the test.
        PageMessage.Message down = PageMessage.Read(Pointer(1, 1, 2, 960, 540), 1920, 1080, out _)!.Value;
        Assert.Equal(new InputEntry.Event(InputEntry.Kind.TouchBegin, 2, new Vector2(960, 540)), down.Input);

        // The length is 5 because ñ and á take two UTF-8 bytes each and the backspace one.
        // Backspace is let through, though escape is refused as a control character.
        PageMessage.Message text = PageMessage.Read([3, 5, .. "ñá\b"u8.ToArray()], 1920, 1080, out _)!.Value;
        Assert.Equal("ñá\b", text.Input.Text);

        // The second byte tells a release (0) from a press (1).
        PageMessage.Message key = PageMessage.Read([2, 0, 13, 0], 1920, 1080, out _)!.Value;
        Assert.Equal(new InputEntry.Event(InputEntry.Kind.KeyUp, (int)KeyCode.Return, default), key.Input);
        PageMessage.Message left = PageMessage.Read([2, 1, 20, 1], 1920, 1080, out _)!.Value;
        Assert.Equal(new InputEntry.Event(InputEntry.Kind.KeyDown, (int)KeyCode.LeftArrow, default), left.Input);

        PageMessage.Message hidden = PageMessage.Read([4, 0], 1920, 1080, out _)!.Value;
        Assert.True(hidden.IsVisibility && !hidden.Visible);
    }
}
