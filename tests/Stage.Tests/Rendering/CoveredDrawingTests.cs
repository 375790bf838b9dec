using System.Numerics;
using Stage.Rendering;

namespace Stage.Tests.Rendering;

public sealed class CoveredDrawingTests
{
    // Each case's list on a 40 × 20 screen, cleared black, the colours it leaves on the left and
    // right halves, and how many of its commands are hidden: those are skipped, what shows must stay.
    [Theory]
    [InlineData("an opaque fill over all", "blue", "blue", 2)]
    [InlineData("a fill over half", "blue", "red", 1)]
    [InlineData("a translucent fill over all", "purple", "purple", 1)]
    [InlineData("an opaque fill inside a clip", "blue", "red", 1)]
    [InlineData("an image with a clear texel over all", "red", "blue", 1)]
    [InlineData("a tinted image", "red", "red", 2)]
    [InlineData("a target drawn, then read over half", "green", "red", 1)]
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
        }
        int hidden = 0;
        foreach (bool h in new CoveredDrawing().Mark(list))
            hidden += h ? 1 : 0;
        Assert.Equal(inHidden, hidden);

        using var backend = new SkiaBackend();
        var screen = new RenderTexture(40, 20);
        backend.Draw(list, screen);

        Color Named(string inName) => inName switch { "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, _ => purple };
        foreach ((int x, string name) in new[] { (5, inLeft), (35, inRight) })
        {
            Color expected = Named(name), actual = screen.GetPixel(x, 10);
            Assert.True(MathF.Abs(actual.r - expected.r) < 0.02f && MathF.Abs(actual.g - expected.g) < 0.02f && MathF.Abs(actual.b - expected.b) < 0.02f,
                inCase + ": at x " + x + " expected " + expected + ", drawn " + actual);
        }
    }
}
