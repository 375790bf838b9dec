using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

public sealed class DrawListStreamTests
{
    private static DrawList Frame(Color inUnder, Rect inOver)
    {
        var list = new DrawList();
        list.Reset(40, 20);
        list.Clear(Color.Black);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), inUnder);
        list.Fill(Matrix3x2.Identity, inOver, Color.Blue);
        return list;
    }

    [Fact]
    public void HiddenDrawing_IsLeftOut_AndChangesUnderItSendNothing()
    {
        var stream = new DrawListStream();
        Rect all = new(0, 0, 40, 20), left = new(0, 0, 20, 20);

        Assert.False(stream.Encode(Frame(Color.Red, all), 1, 0, false).IsEmpty);
        Assert.Equal(1, stream.LastCommandCount);
        Assert.Equal((byte)DrawOp.Fill, stream.LastCommands[0]);

        // Only what the blue hides has changed: the page would paint the same.
        Assert.True(stream.Encode(Frame(Color.Green, all), 2, 0, false).IsEmpty);

        // Half of the green now shows; the black under it still does not.
        Assert.False(stream.Encode(Frame(Color.Green, left), 3, 0, false).IsEmpty);
        Assert.Equal(2, stream.LastCommandCount);
    }
}
