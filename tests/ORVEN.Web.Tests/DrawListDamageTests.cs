using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

public sealed class DrawListDamageTests
{
    private static readonly Texture2D s_Sprite = new(2, 2);
    private static readonly RenderTexture s_Target = new(8, 8);

    /// <summary>A screen of 100 × 100: a backdrop, a clip around a line of text, a sprite, a target drawn on the screen.</summary>
    public sealed record Scene(Vector2 Sprite, bool Second = false, Rect? Clip = null, float Pass = 1f, Color? InTarget = null, float Backdrop = 0.4f,
        bool Early = false, Scene? After = null);

    private static DrawList Draw(Scene inScene)
    {
        var list = new DrawList();
        list.Reset(100, 100);
        list.Clear(Color.Black);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 100, 100), new Color(inScene.Backdrop, inScene.Backdrop, inScene.Backdrop, 1f));
        if (inScene.Early)
            list.Fill(Matrix3x2.Identity, new Rect(30, 60, 5, 5), Color.Blue);
        list.BeginTarget(s_Target);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 8, 8), inScene.InTarget ?? Color.Red);
        list.EndTarget();
        list.Image(s_Target, new Rect(0, 0, 8, 8), Matrix3x2.Identity, new Rect(80, 80, 8, 8), Color.White);
        list.PushClip(Matrix3x2.Identity, inScene.Clip ?? new Rect(0, 0, 60, 20));
        Span<float> offsets = list.Text("12:00", 0, 5, 0, 10f, Color.White, Matrix3x2.Identity, new Vector2(4, 14), 30f);
        for (int i = 0; i < offsets.Length; i++)
            offsets[i] = i * 6f;
        list.PopClip();
        list.Image(s_Sprite, new Rect(0, 0, 2, 2), Matrix3x2.CreateTranslation(inScene.Sprite), new Rect(0, 0, 4, 4), Color.White);
        if (inScene.Second)
            list.Fill(Matrix3x2.Identity, new Rect(30, 60, 5, 5), Color.Blue);
        list.ColorPass(new Color(inScene.Pass, inScene.Pass, inScene.Pass, 1f), new Color(0f, 0f, 0f, 0f));
        return list;
    }

    private static readonly Scene s_First = new(new Vector2(10, 40));

    // The damage of a frame after s_First (or the scene it comes after): null when the frame is not sent, empty when it is sent whole.
    public static TheoryData<string, Scene, Rect[]?> Cases => new()
    {
        { "nothing changed", s_First, null },
        // The sprite's 4 × 4 at (10, 40), then at (50, 40), two pixels wider all round.
        { "sprite moved", s_First with { Sprite = new Vector2(50, 40) }, [new Rect(8, 38, 8, 8), new Rect(48, 38, 8, 8)] },
        { "sprite moved onto where it was", s_First with { Sprite = new Vector2(12, 40) }, [new Rect(8, 38, 10, 8)] },
        // Their box would be larger than the two rects apart: they stay two.
        { "sprite moved a little aslant", s_First with { Sprite = new Vector2(14, 44) }, [new Rect(8, 38, 8, 8), new Rect(12, 42, 8, 8)] },
        // The page paints 8-bit levels: a drift within one is no change.
        { "backdrop drifts within a level", s_First with { Backdrop = 0.4f + 0.4f / 255f }, null },
        { "backdrop drifts a level", s_First with { Backdrop = 0.4f + 1f / 255f }, [] },
        { "a fill appears", s_First with { Second = true }, [new Rect(28, 58, 9, 9)] },
        // Put in below the target and the clip, which are the same as before: only what came and what moved.
        { "a fill appears early as the sprite moves", s_First with { Early = true, Sprite = new Vector2(50, 40) },
            [new Rect(28, 58, 9, 9), new Rect(8, 38, 8, 8), new Rect(48, 38, 8, 8)] },
        { "a fill goes as the sprite moves", s_First with { Sprite = new Vector2(50, 40), After = s_First with { Early = true } },
            [new Rect(28, 58, 9, 9), new Rect(8, 38, 8, 8), new Rect(48, 38, 8, 8)] },
        { "clip changed", s_First with { Clip = new Rect(0, 0, 50, 20) }, [] },
        { "colour pass changed", s_First with { Pass = 0.5f }, [] },
        { "target drawn differently", s_First with { InTarget = Color.Green }, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFrameCarriesTheRectsItChanged_OrIsPaintedWhole(string _, Scene inNext, Rect[]? inDamage)
    {
        var stream = new DrawListStream();
        Assert.False(stream.Encode(Draw(inNext.After ?? s_First), 1, 0, false).IsEmpty);
        Assert.Empty(stream.LastDamage);

        byte[] message = stream.Encode(Draw(inNext), 2, 0, false).ToArray();

        if (inDamage is null)
        {
            Assert.Empty(message);
            return;
        }
        Assert.NotEmpty(message);
        Assert.Equal(inDamage, stream.LastDamage.ToArray());
        // The images went with the first frame: the rects, when any, come first, before the list.
        Assert.Equal(inDamage.Length > 0 ? DrawListStream.OP_DAMAGE : DrawListStream.OP_CHANGES, message[10]);
    }

    [Fact]
    public void AfterAResync_WithAnImageRedrawn_OrKeptUnchanged_TheFrameIsWhole()
    {
        var stream = new DrawListStream();
        var sprite = new Texture2D(2, 2);
        DrawList Frame(float inX)
        {
            var list = new DrawList();
            list.Reset(100, 100);
            list.Fill(Matrix3x2.Identity, new Rect(0, 0, 100, 100), Color.Gray);
            list.Image(sprite, new Rect(0, 0, 2, 2), Matrix3x2.Identity, new Rect(inX, 10, 4, 4), Color.White);
            return list;
        }
        stream.Encode(Frame(10), 1, 0, false);
        stream.Encode(Frame(20), 2, 0, false);
        Assert.NotEmpty(stream.LastDamage);

        stream.SendWhole();
        Assert.False(stream.Encode(Frame(30), 3, 0, false).IsEmpty);
        Assert.Empty(stream.LastDamage);

        // Same commands, new pixels: where the image is drawn is not in its commands.
        sprite.SetPixels(new Color[4]);
        Assert.False(stream.Encode(Frame(30), 4, 0, false).IsEmpty);
        Assert.Empty(stream.LastDamage);

        // A frame kept for a capture is sent even unchanged, whole, as there is nothing to repaint.
        Assert.False(stream.Encode(Frame(30), 5, 0, true).IsEmpty);
        Assert.Empty(stream.LastDamage);
    }
}
