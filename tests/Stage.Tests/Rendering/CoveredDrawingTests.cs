using System.Numerics;
using Stage.Rendering;

namespace Stage.Tests.Rendering;

public sealed class CoveredDrawingTests
{
    // Each case's list on a 40 × 20 screen, cleared black, the colours it leaves on the left and
    // right halves, and how many of its commands are hidden: those are skipped, and the ones partly
    // hidden drawn only where they show; every pixel must stay as drawing everything whole leaves it.
    [Theory]
    [InlineData("an opaque fill over all", "blue", "blue", 2)]
    [InlineData("a fill over half", "blue", "red", 1)]
    [InlineData("a translucent fill over all", "purple", "purple", 1)]
    [InlineData("an opaque fill inside a clip", "blue", "red", 1)]
    [InlineData("an image with a clear texel over all", "red", "blue", 1)]
    [InlineData("a tinted image", "red", "red", 2)]
    [InlineData("a target drawn, then read over half", "green", "red", 1)]
    [InlineData("a translucent fill, then a panel over half", "green", "purple", 1)]
    [InlineData("a fill at uneven edges, then panels at uneven edges", "green", "blue", 1)]
    [InlineData("a magnified image, then a panel over half", "green", "pink", 1)]
    [InlineData("a magnified image inside a clip, then a panel over half", "green", "pink", 1)]
    [InlineData("a colour pass, then a panel over half", "green", "dark red", 1)]
    [InlineData("a clear inside a target, then a panel over half of it", "green", "blue", 1)]
    public void DrawingOver_LeavesWhatShows_WhateverItHides(string inCase, string inLeft, string inRight, int inHidden)
    {
        var list = new DrawList();
        list.Reset(40, 20);
        list.Clear(Color.Black);
        Matrix3x2 identity = Matrix3x2.Identity;
        Rect all = new(0, 0, 40, 20), left = new(0, 0, 20, 20);
        Color purple = new(0.5f, 0f, 0.5f, 1f);
        var target = new RenderTexture(40, 20);
        if (inCase.StartsWith("a target"))
        {
            list.BeginTarget(target);
            list.Fill(identity, all, Color.Green);
            list.EndTarget();
        }
        list.Fill(identity, all, Color.Red);
        // Half-clear white and blue, drawn mirrored: the white texel on the right, over the red.
        var texels = new Texture2D(2, 1);
        texels.SetPixels([new Color(1f, 1f, 1f, 0.5f), Color.Blue]);
        switch (inCase)
        {
            case "an opaque fill over all":
                list.Fill(identity, all, Color.Blue);
                break;
            case "a fill over half":
                list.Fill(identity, left, Color.Blue);
                break;
            case "a translucent fill over all":
                list.Fill(identity, all, new Color(0f, 0f, 1f, 0.5f));
                break;
            case "an opaque fill inside a clip":
                list.PushClip(identity, left);
                list.Fill(identity, all, Color.Blue);
                list.PopClip();
                break;
            case "an image with a clear texel over all":
            {
                var texture = new Texture2D(2, 1);
                texture.SetPixels([Color.Clear, Color.Blue]);
                list.Image(texture, new Rect(0, 0, 2, 1), identity, all, Color.White);
                break;
            }
            case "a tinted image":
            {
                var texture = new Texture2D(1, 1);
                texture.SetPixels([Color.White]);
                list.Image(texture, new Rect(0, 0, 1, 1), Matrix3x2.CreateScale(2f), new Rect(0, 0, 20, 10), new Color(1f, 0f, 0f, 1f));
                break;
            }
            case "a target drawn, then read over half":
                list.Image(target, new Rect(0, 0, 40, 20), identity, left, Color.White);
                break;
            case "a translucent fill, then a panel over half":
                list.Fill(identity, all, new Color(0f, 0f, 1f, 0.5f));
                list.Fill(identity, left, Color.Green);
                break;
            case "a fill at uneven edges, then panels at uneven edges":
                // The panels leave a thin seam between them, and each edge falls off the pixels.
                list.Fill(Matrix3x2.CreateTranslation(0.4f, 0.6f), new Rect(0, 0, 39.3f, 18.7f), Color.Blue);
                list.Fill(identity, new Rect(0.3f, 0.2f, 19.6f, 9.7f), Color.Green);
                list.Fill(identity, new Rect(0.3f, 10.7f, 19.8f, 9.3f), Color.Green);
                break;
            case "a magnified image, then a panel over half":
                list.Image(texels, new Rect(0, 0, 2, 1), Matrix3x2.CreateScale(-1f, 1f) * Matrix3x2.CreateTranslation(40f, 0f), all, Color.White);
                list.Fill(identity, left, Color.Green);
                break;
            case "a magnified image inside a clip, then a panel over half":
                list.PushClip(identity, all);
                list.Image(texels, new Rect(0, 0, 2, 1), Matrix3x2.CreateScale(-1f, 1f) * Matrix3x2.CreateTranslation(40f, 0f), all, Color.White);
                list.PopClip();
                list.Fill(identity, left, Color.Green);
                break;
            case "a colour pass, then a panel over half":
                list.ColorPass(new Color(0.5f, 1f, 1f, 1f), Color.Clear);
                list.Fill(identity, left, Color.Green);
                break;
            case "a clear inside a target, then a panel over half of it":
                list.BeginTarget(target);
                list.Clear(Color.Red);
                list.Fill(identity, left, Color.Green);
                list.EndTarget();
                list.Image(target, new Rect(0, 0, 40, 20), identity, all, Color.White);
                list.Fill(identity, new Rect(20, 0, 20, 20), Color.Blue);
                break;
        }
        int hidden = 0;
        foreach (bool h in new CoveredDrawing().Mark(list))
            hidden += h ? 1 : 0;
        Assert.Equal(inHidden, hidden);

        using var backend = new SkiaBackend();
        var screen = new RenderTexture(40, 20);
        backend.Draw(list, screen);
        using var whole = new SkiaBackend { DrawsWhole = true };
        var wholeScreen = new RenderTexture(40, 20);
        whole.Draw(list, wholeScreen);

        Assert.True(screen.GetBgra().SequenceEqual(wholeScreen.GetBgra()), inCase + ": the picture differs from the one drawn whole");
        Color Named(string inName) => inName switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "pink" => new Color(1f, 0.5f, 0.5f, 1f),
            "dark red" => new Color(0.5f, 0f, 0f, 1f),
            _ => purple,
        };
        foreach ((int x, string name) in new[] { (5, inLeft), (35, inRight) })
        {
            Color expected = Named(name), actual = screen.GetPixel(x, 10);
            Assert.True(MathF.Abs(actual.r - expected.r) < 0.02f && MathF.Abs(actual.g - expected.g) < 0.02f && MathF.Abs(actual.b - expected.b) < 0.02f,
                inCase + ": at x " + x + " expected " + expected + ", drawn " + actual);
        }
    }

    // More small covers than are kept (a panel's buttons) drawn over a panel and a background:
    // the large covers still hide what lies under them.
    [Fact]
    public void ManySmallCovers_DoNotCrowdOutTheLargeOnes()
    {
        var list = new DrawList();
        list.Reset(40, 20);
        list.Clear(Color.Black);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), Color.Red);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), new Color(0f, 0f, 0f, 0.45f));
        var panel = new PixelRect(0, 0, 20, 20);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 20, 20), Color.Green);
        for (int k = 0; k < 81; k++)
            list.Fill(Matrix3x2.Identity, new Rect(21 + 2 * (k % 9), 1 + 2 * (k / 9), 1, 1), Color.Blue);

        var covered = new CoveredDrawing();
        Assert.True(covered.Mark(list)[0], "the clear under the red background is drawn");
        ReadOnlySpan<PixelRect> dim = covered.Pieces(2);
        Assert.False(dim.IsEmpty, "the dimming is drawn whole");
        foreach (PixelRect piece in dim)
            Assert.True(piece.Intersect(panel).IsEmpty, "the dimming is drawn under the panel at " + piece);

        using var backend = new SkiaBackend();
        var screen = new RenderTexture(40, 20);
        backend.Draw(list, screen);
        using var whole = new SkiaBackend { DrawsWhole = true };
        var wholeScreen = new RenderTexture(40, 20);
        whole.Draw(list, wholeScreen);
        Assert.True(screen.GetBgra().SequenceEqual(wholeScreen.GetBgra()), "the picture differs from the one drawn whole");
    }

    [Fact]
    public void Pieces_AreThoseOfTheLastList_NotOfAnEarlierOne()
    {
        var covered = new CoveredDrawing();
        var split = new DrawList();
        split.Reset(40, 20);
        split.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), Color.Red);
        split.Fill(Matrix3x2.Identity, new Rect(0, 0, 10, 20), Color.Blue);
        split.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), new Color(0f, 0f, 0f, 0.5f));
        split.Fill(Matrix3x2.Identity, new Rect(30, 0, 10, 20), Color.Blue);
        covered.Mark(split);
        Assert.Equal([new PixelRect(0, 0, 30, 20)], covered.Pieces(2).ToArray());

        var whole = new DrawList();
        whole.Reset(40, 20);
        whole.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), Color.Red);
        whole.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), new Color(0f, 0f, 0f, 0.5f));
        whole.Fill(Matrix3x2.Identity, new Rect(0, 0, 40, 20), new Color(0f, 0f, 1f, 0.5f));
        covered.Mark(whole);

        for (int i = 0; i < whole.Count; i++)
            Assert.True(covered.Pieces(i).IsEmpty, "command " + i);
    }

    // A small texture with a clear texel (a frame's corner beside its face): its opaque part hides
    // what is under it, once per version, and no longer once that part is painted clear.
    [Fact]
    public void ASmallTexturesOpaquePart_Hides_UntilItIsPaintedClear()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels([Color.Clear, Color.Blue]);
        var list = new DrawList();
        var covered = new CoveredDrawing();
        bool HidesTheFill()
        {
            list.Reset(40, 20);
            list.Fill(Matrix3x2.Identity, new Rect(2, 2, 16, 16), Color.Red);
            list.Image(texture, new Rect(1, 0, 1, 1), Matrix3x2.Identity, new Rect(0, 0, 20, 20), Color.White);
            return covered.Mark(list)[0];
        }

        Assert.True(HidesTheFill());
        Assert.True(HidesTheFill());
        texture.SetPixels([Color.Clear, Color.Clear]);
        Assert.False(HidesTheFill());
    }
}
