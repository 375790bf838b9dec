using System.Numerics;
using ORVEN.WebLoad;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

/// <summary>The load benchmark's tab: it must read what the server sends as the page does, and time it right.</summary>
public sealed class LoadTabReadingTests
{
    private static readonly Texture2D s_Sprite = new(2, 2);
    private static readonly RenderTexture s_Target = new(8, 8);

    // Every kind of command the page draws, the text's offsets included.
    private static DrawList Frame(float inSpriteX)
    {
        var list = new DrawList();
        list.Reset(100, 100);
        list.Clear(Color.Black);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 100, 100), Color.Gray);
        list.BeginTarget(s_Target);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 8, 8), Color.Red);
        list.EndTarget();
        list.Image(s_Target, new Rect(0, 0, 8, 8), Matrix3x2.Identity, new Rect(80, 80, 8, 8), Color.White);
        list.PushClip(Matrix3x2.Identity, new Rect(0, 0, 60, 20));
        Span<float> offsets = list.Text("12:00", 0, 5, 0, 10f, Color.White, Matrix3x2.Identity, new Vector2(4, 14), 30f);
        for (int i = 0; i < offsets.Length; i++)
            offsets[i] = i * 6f;
        list.PopClip();
        list.Image(s_Sprite, new Rect(0, 0, 2, 2), Matrix3x2.CreateTranslation(inSpriteX, 40), new Rect(0, 0, 4, 4), Color.White);
        list.ColorPass(new Color(0.9f, 0.9f, 0.9f, 1f), new Color(0f, 0f, 0f, 0f));
        return list;
    }

    // A step's message as the tab gets it: the worker's framing (its length first) taken off.
    private static byte[] AsSent(ReadOnlySpan<byte> inPicture, int inSoundBytes)
    {
        var written = new MemoryStream();
        ServerMessage.WriteFrame(written, inPicture, new byte[inSoundBytes], 0, 0);
        return written.ToArray()[4..];
    }

    [Fact]
    public void TheTabReadsEveryPartAndCommandTheServerSends_AndPassesOverAListAsThePageDoes()
    {
        var stream = new DrawListStream();
        var reader = new PageReader();
        byte[] first = AsSent(stream.Encode(Frame(10), 7, 0, false), 3200);
        int commands = stream.LastCommandCount;

        Assert.Equal(PageReader.Kind.Frame, reader.Arrive(first, out uint frame));
        Assert.Equal(7u, frame);
        Assert.Equal(commands, reader.Unpack(first, first.Length, false));
        Assert.Equal((1L, 3200L), (reader.Read.Sounds, reader.Read.SoundBytes));
        // The sprite's pixels; the target is drawn on the page, not sent.
        Assert.Equal(1, reader.Read.Images);
        Assert.Equal(2 * 2 * 4, reader.Read.ImageBytes);

        byte[] moved = AsSent(stream.Encode(Frame(30), 8, 0, false), 3200);
        Assert.NotEmpty(stream.LastDamage);
        Assert.Equal(-1, reader.Unpack(moved, moved.Length, true));
        Assert.Equal((1L, 1L, 1L), (reader.Read.Lists, reader.Read.ListsPassedOver, reader.Read.Damaged));

        // A list cut short is an error, not a frame read.
        byte[] cut = AsSent(stream.Encode(Frame(50), 9, 0, true), 0);
        Assert.Throws<InvalidDataException>(() => reader.Unpack(cut, cut.Length - 3, false));
    }

    [Theory]
    [InlineData("a frame a period apart", new[] { 1, 2, 3 }, new[] { 0.0, 16.7, 33.3 }, "...")]
    [InlineData("frames not sent in between", new[] { 1, 10 }, new[] { 0.0, 150.0 }, "..")]
    [InlineData("less than a period behind is on time", new[] { 1, 2 }, new[] { 0.0, 30.0 }, "..")]
    [InlineData("more than a period behind is late", new[] { 1, 2, 3 }, new[] { 0.0, 36.0, 33.3 }, ".L.")]
    // The first came late: the line moves to the second, which came ahead of it.
    [InlineData("the line moves to a frame ahead of it", new[] { 1, 2, 3 }, new[] { 10.0, 16.7, 53.0 }, "..L")]
    // Past a quarter second behind, the worker counts anew, and so does the tab.
    [InlineData("the line starts again after a long stall", new[] { 1, 2, 3 }, new[] { 0.0, 400.0, 416.7 }, ".L.")]
    // The first two came in a burst and the worker's clock started again behind the line they drew:
    // the frames are late until the line moves back to them, a window after they all came behind it.
    [InlineData("a line drawn ahead of the worker's clock moves back", new[] { 1, 2, 3, 70, 130, 131 },
        new[] { 0.0, 0.0, 41.7, 1158.3, 2158.3, 2175.0 }, "..LL..")]
    public void AFrameIsLateWhenItComesMoreThanAPeriodAfterItWasDue(string _, int[] inFrames, double[] inArrivedMs, string inLate)
    {
        var clock = new TabClock();
        string late = string.Concat(inFrames.Select((f, i) => TabClock.IsLate(clock.Lateness(f, inArrivedMs[i] / 1000)) ? 'L' : '.'));
        Assert.Equal(inLate, late);
    }

    [Fact]
    public void AWorkersOwnMemoryIsItsPrivatePages_NotItsResidentOnes()
    {
        const string rollup = "55d0c0a00000-7ffd1e5fe000 ---p 00000000 00:00 0    [rollup]\nRss:              131072 kB\nPss:               90112 kB\n" +
                              "Shared_Clean:      45056 kB\nShared_Dirty:          0 kB\nPrivate_Clean:      4096 kB\nPrivate_Dirty:     77824 kB\nSwap:                  0 kB\n";
        Assert.Equal(new OwnMemory(81920, 90112), OwnMemory.Parse(rollup));
        Assert.Null(OwnMemory.Parse("Rss: 10 kB\n"));
    }
}
