/*
 * Plays DrawListStream, which encodes draw lists, against PageLists, which takes the messages and
 * gives back the command bytes they make. The usual proof is that those bytes equal the stream's
 * LastCommands. A stream sends its first list whole and later ones as changes to the list before,
 * so the order of Encode and Take matters: a page that missed one message cannot use the next. Row
 * builds the lists, and Made adds an image whose texture can be redrawn. The last two tests cover
 * allocation and malformed pieces.
 */
using System.Buffers.Binary;
using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

public sealed class DrawListChangesTests
{
    /// <summary>
    /// One texture shared by the rows, so a sprite that has not moved gives the same command in
    /// each list.
    /// </summary>
    private static readonly Texture2D s_Sprite = new(2, 2);

    /// <summary>A row of sprites at the given x's over a backdrop, a clipped label and a fill at the end.</summary>
    private static DrawList Row(float[] inXs, string inLabel = "12:00", float inEnd = 0.5f)
    {
        var list = new DrawList();
        list.Reset(400, 100);
        list.Clear(Color.Black);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 400, 100), Color.Gray);
        foreach (float x in inXs)
            list.Image(s_Sprite, new Rect(0, 0, 2, 2), Matrix3x2.CreateTranslation(x, 10), new Rect(0, 0, 4, 4), Color.White);
        list.PushClip(Matrix3x2.Identity, new Rect(0, 50, 200, 30));
        // Text hands back the offsets for the caller to fill: "12:00" gets 0, 6, 12, 18 and 24.
        Span<float> offsets = list.Text(inLabel, 0, inLabel.Length, 0, 10f, Color.White, Matrix3x2.Identity, new Vector2(4, 70), 30f);
        for (int i = 0; i < offsets.Length; i++)
            offsets[i] = i * 6f;
        list.PopClip();
        list.Fill(Matrix3x2.Identity, new Rect(300, 60, 20, 20), new Color(inEnd, 0f, 0f, 1f));
        return list;
    }

    private static readonly float[] s_Xs = Enumerable.Range(0, 30).Select(i => 10f * i).ToArray();

    /// <summary>
    /// Each list is an edit of Row(s_Xs), the frame the test sends first. They run from one moved
    /// sprite in thirty to a shift of them all, and include a change of order: the swap trades x 30
    /// for x 250.
    /// </summary>
    public static TheoryData<string, DrawList> Nexts => new()
    {
        { "one sprite moved", Row(s_Xs.Select((x, i) => i == 7 ? x + 3 : x).ToArray()) },
        { "a sprite put in", Row(s_Xs.Take(12).Append(123f).Concat(s_Xs.Skip(12)).ToArray()) },
        { "a sprite taken out", Row(s_Xs.Where((_, i) => i != 20).ToArray()) },
        { "two sprites swapped", Row(s_Xs.Select((x, i) => i == 3 ? s_Xs[25] : i == 25 ? s_Xs[3] : x).ToArray()) },
        { "the same sprite drawn twice more", Row(s_Xs.Append(s_Xs[5]).Append(s_Xs[5]).ToArray()) },
        { "the label and the last fill changed", Row(s_Xs, "12:01", 0.7f) },
        { "everything moved", Row(s_Xs.Select(x => x + 1f).ToArray()) },
        { "nothing left but the backdrop", Row([], "") },
    };

    [Theory]
    [MemberData(nameof(Nexts))]
    public void AFrameAfterTheFirst_GoesAsChanges_ThatMakeItsListAgain(string inCase, DrawList inNext)
    {
        var stream = new DrawListStream();
        var page = new PageLists();
        byte[] first = stream.Encode(Row(s_Xs), 1, 0, false).ToArray();
        Assert.Equal(stream.LastCommands.ToArray(), page.Take(first));
        // With no earlier list to build on, the first frame has to go whole.
        Assert.False(stream.LastWasChanges);

        byte[] next = stream.Encode(inNext, 2, 0, false).ToArray();

        // This holds even for the case where every sprite moved: the message is still sent as
        // changes.
        Assert.True(stream.LastWasChanges, inCase);
        Assert.Equal(stream.LastCommands.ToArray(), page.Take(next));
    }

    [Fact]
    public void AFewChangedCommands_SendTheirBytes_AndCopiesOfTheRest()
    {
        var stream = new DrawListStream();
        // Gives the stream a list to compare with; its message is not needed.
        stream.Encode(Row(s_Xs), 1, 0, false);
        int whole = stream.LastCommands.Length;

        byte[] next = stream.Encode(Row(s_Xs.Select((x, i) => i == 7 ? x + 3 : x).ToArray()), 2, 0, false).ToArray();

        // The moved sprite's command and a piece on each side of it: two copies and its 83 bytes.
        int at = Array.IndexOf(next, DrawListStream.OP_CHANGES);
        // Counted from the op byte, the packed length is a little-endian integer at offset 13, and
        // the packed pieces start after its four bytes, at 17.
        byte[] pieces = PageLists.Inflate(next.AsSpan(at + 17, BinaryPrimitives.ReadInt32LittleEndian(next.AsSpan(at + 13))));
        // A piece starts with three 4-byte integers, 12 bytes in all. Even three such headers and
        // the 83 bytes make 119, below the limit of 136.
        Assert.True(pieces.Length < 3 * 12 + 100, pieces.Length + " B of pieces for a list of " + whole + " B");
    }

    [Fact]
    public void ChangesToAListThePageNeverGot_MakeNothing_UntilAWholeOne()
    {
        var stream = new DrawListStream();
        var page = new PageLists();
        page.Take(stream.Encode(Row(s_Xs), 1, 0, false));
        // Sent while no tab was there: this page never got it.
        stream.Encode(Row(s_Xs, "12:01"), 2, 0, false);

        // These changes refer to the second list, while the page still holds the first.
        Assert.Null(page.Take(stream.Encode(Row(s_Xs, "12:02"), 3, 0, false)));
        // The failure carries over: the page could not make the third list, so it has nothing to
        // apply the fourth to.
        Assert.Null(page.Take(stream.Encode(Row(s_Xs, "12:03"), 4, 0, false)));

        // Must come before the Encode it is meant for; the frame after that goes as changes again.
        stream.SendWhole();
        byte[]? whole = page.Take(stream.Encode(Row(s_Xs, "12:04"), 5, 0, false));
        Assert.Equal(stream.LastCommands.ToArray(), whole);
        byte[]? changed = page.Take(stream.Encode(Row(s_Xs, "12:05"), 6, 0, false));
        Assert.True(stream.LastWasChanges);
        Assert.Equal(stream.LastCommands.ToArray(), changed);
    }

    /// <summary>
    /// Kept apart from s_Sprite, so that redrawing it touches only the image that Made adds.
    /// </summary>
    private static readonly Texture2D s_Redrawn = new(2, 2);

    /// <summary>The row with an image of its own at the end.</summary>
    private static DrawList Made(float inEnd = 0.5f, float inFirstX = 0f)
    {
        DrawList list = Row(s_Xs.Select((x, i) => i == 0 ? inFirstX : x).ToArray(), "12:00", inEnd);
        list.Image(s_Redrawn, new Rect(0, 0, 2, 2), Matrix3x2.Identity, new Rect(390, 90, 4, 4), Color.White);
        return list;
    }

    [Theory]
    [InlineData("the same list", false)]
    [InlineData("the same commands made again", false)]
    // Within the page's 8-bit level: written as the same bytes, so not sent either way.
    [InlineData("a colour's last bit", false)]
    // The bytes differ in the sign bit, though nothing on the screen does.
    [InlineData("-0 for 0 in a transform", true)]
    [InlineData("an image redrawn", true)]
    public void AListGivenAgain_SendsNothing_UnlessItsBytesOrAnImageDiffer(string inCase, bool inSent)
    {
        var stream = new DrawListStream();
        var page = new PageLists();
        DrawList first = Made();
        page.Take(stream.Encode(first, 1, 0, false));
        // Empty in every case, since this is the very list just sent.
        Assert.Empty(stream.Encode(first, 2, 0, false).ToArray());

        // Adding 1 to the bits of 0.5 gives the next float up, about 0.50000006. The redrawn case
        // returns the first list itself, so its commands are identical and only the texture can
        // give the change away.
        DrawList next = inCase switch
        {
            "the same list" => first,
            "a colour's last bit" => Made(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) + 1)),
            "-0 for 0 in a transform" => Made(inFirstX: -0f),
            "an image redrawn" => Redrawn(first),
            _ => Made(),
        };
        byte[] message = stream.Encode(next, 3, 0, false).ToArray();

        Assert.Equal(inSent, message.Length > 0);
        if (inSent)
            Assert.Equal(stream.LastCommands.ToArray(), page.Take(message));
    }

    private static DrawList Redrawn(DrawList inList)
    {
        // Four colours fill the 2 x 2 texture. The list is returned untouched.
        s_Redrawn.SetPixels(new Color[4]);
        return inList;
    }

    [Fact]
    public void EncodingFramesAsChanges_AllocatesNothingOnceWarm()
    {
        // A walker crossing the row, the clock turning, a frame held as it was: each path in turn.
        DrawList[] frames = Enumerable.Range(0, 12)
            .Select(i => Row(s_Xs.Select((x, k) => k == i ? x + 5 : x).ToArray(), "12:0" + (i / 3)))
            .SelectMany(l => new[] { l, l })
            .ToArray();
        // The lists are built beforehand so that only encoding is measured. Each comes twice in a
        // row, making 24 frames, and the label changes after every three sprites, from "12:00" to
        // "12:03".
        var stream = new DrawListStream();
        int frame = 0;
        // The frame number keeps rising from one round to the next, and the step from the last
        // list back to the first is a change as well.
        void Window()
        {
            foreach (DrawList list in frames)
                stream.Encode(list, ++frame, 0, false);
        }
        // Three rounds, 72 frames, let the stream's buffers grow to their working size before
        // anything is counted.
        for (int i = 0; i < 3; i++)
            Window();
        Assert.True(stream.LastWasChanges);

        Assert.Equal(0, Stage.Testing.AllocationWindows.LeastOf(5, Window));
    }

    [Theory]
    [InlineData("a copy past the last list", 0, 1_000, 0)]
    [InlineData("new bytes past the pieces", 0, 0, 50)]
    [InlineData("a count that wraps", 8, -16, 0)]
    public void PiecesThatReachPastTheirList_AreRefused(string inCase, int inFrom, int inCopied, int inAdded)
    {
        // One piece and no bytes behind it: where to copy from, how many bytes to copy, how many
        // new ones to add.
        byte[] piece = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(piece, inFrom);
        BinaryPrimitives.WriteInt32LittleEndian(piece.AsSpan(4), inCopied);
        BinaryPrimitives.WriteInt32LittleEndian(piece.AsSpan(8), inAdded);
        // List and output are 64 bytes each. In the last case 8 + -16 is -8, which a check against
        // the upper end alone would pass, so a negative count has to be refused for itself.
        Assert.Throws<InvalidDataException>(() => DrawListStream.ApplyChanges(new byte[64], piece, new byte[64]));
        _ = inCase;
    }
}
