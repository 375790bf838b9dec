/*
 * Checks the drawing surface pixel by pixel. A rectangle, clipped where it leaves the surface, is
 * compared with the same area set dot by dot, and textures made from a drawing must stay
 * independent of it and of each other. Picture flattens a drawing row by row, so two of them can
 * be compared as arrays in one assertion.
 */
using ORVEN.Content;
using Stage;
using Stage.Rendering;

namespace ORVEN.Tests.World;

public sealed class DrawingTests
{
    private static readonly Color RED = new(1f, 0f, 0f);
    private static readonly Color BLUE = new(0f, 0f, 1f, 0.5f);

    private static Color[] Picture(Drawing inDrawing)
    {
        var pixels = new Color[inDrawing.Width * inDrawing.Height];
        for (int y = 0; y < inDrawing.Height; y++)
            for (int x = 0; x < inDrawing.Width; x++)
                pixels[y * inDrawing.Width + x] = inDrawing[x, y];
        return pixels;
    }

    [Theory]
    [InlineData(1, 2, 5, 4)] // inside
    [InlineData(-3, -2, 2, 3)] // over the lower left corner
    [InlineData(4, 5, 12, 9)] // over the upper right corner
    [InlineData(-5, 1, 20, 2)] // wider than the drawing
    [InlineData(9, 0, 14, 3)] // wholly to the right
    [InlineData(3, 3, 3, 6)] // empty
    [InlineData(5, 4, 2, 1)] // corners the wrong way round: nothing
    public void Rect_FillsWhatDotsWould_AndLeavesOutWhatIsOutside(int inX0, int inY0, int inX1, int inY1)
    {
        // The upper corner is exclusive, as in the loops below: 1, 2 to 5, 4 fills x 1 to 4 and y
        // 2 to 3, eight pixels.
        Drawing byRect = new Drawing(8, 6).Rect(inX0, inY0, inX1, inY1, RED);
        var byDots = new Drawing(8, 6);
        // Runs over the whole asked area, so Dot also gets coordinates outside the surface and
        // must ignore them. For the empty and swapped corners neither loop sets a dot.
        for (int y = inY0; y < inY1; y++)
            for (int x = inX0; x < inX1; x++)
                byDots.Dot(x, y, RED);

        Assert.Equal(Picture(byDots), Picture(byRect));
    }

    [Fact]
    public void ASprite_KeepsItsPicture_WhileTheDrawingDrawsOn_AndAnotherSpriteIsACopy()
    {
        Drawing drawing = new Drawing(4, 4).Rect(0, 0, 4, 4, RED);
        Texture2D first = drawing.ToSprite("First").Texture;

        drawing.Dot(1, 1, BLUE).Rect(2, 2, 4, 4, BLUE);
        Texture2D second = drawing.ToSprite("Second").Texture;
        drawing.Dot(0, 3, BLUE);

        Assert.All(first.GetPixels(), p => Assert.Equal(RED, p));
        Assert.Equal(BLUE, second.GetPixel(1, 1));
        Assert.Equal(BLUE, second.GetPixel(3, 3));
        Assert.Equal(RED, second.GetPixel(0, 3));
        Assert.Equal(BLUE, drawing[0, 3]);
        // The sprite's own writes stay its own.
        second.SetPixel(0, 0, BLUE);
        Assert.Equal(RED, drawing[0, 0]);
        Assert.Equal(RED, first.GetPixel(0, 0));
    }
}
