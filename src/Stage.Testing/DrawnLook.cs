using System.Numerics;
using Stage.Rendering;

namespace Stage.Testing;

/// <summary>
/// What the screen draws now, read from the frame's draw list as the player's screen gets it: the
/// filled rects and images, and the texts, each where it lands on the screen (y upwards, as the
/// interface's rects are), so a test reads what a person sees rather than a field behind it.
/// </summary>
public static class DrawnLook
{
    /// <summary>A filled rect or an image as drawn: its bounds on the screen and its colour (an image's tint).</summary>
    public readonly record struct Shape(Rect Rect, Color Color, bool IsImage);

    /// <summary>Every fill and image of the screen now, in drawing order.</summary>
    public static List<Shape> Shapes()
    {
        DrawList list = Compositor.Current.BuildScreen();
        var shapes = new List<Shape>();
        foreach (DrawCommand c in OnTheScreen(list))
            if (c.Op is DrawOp.Fill or DrawOp.Image)
                shapes.Add(new Shape(OnScreen(c.Transform, c.Rect, list.Height), c.Color, c.Op == DrawOp.Image));
        return shapes;
    }

    /// <summary>The rects drawn in the colour (within a small tolerance of each channel), in drawing order.</summary>
    public static List<Rect> RectsOf(Color inColor)
    {
        var found = new List<Rect>();
        foreach (Shape s in Shapes())
            if (Near(s.Color, inColor))
                found.Add(s.Rect);
        return found;
    }

    /// <summary>The colour of the last fill or image drawn over the point, if any.</summary>
    public static Color? ColorAt(Vector2 inPoint)
    {
        Color? top = null;
        foreach (Shape s in Shapes())
            if (s.Rect.Contains(inPoint))
                top = s.Color;
        return top;
    }

    /// <summary>A run of text as drawn: its characters, its first glyph's origin on the screen, its colour and its turn in degrees (anticlockwise as seen).</summary>
    public readonly record struct Run(string Text, Vector2 Origin, Color Color, float Degrees);

    /// <summary>Every run of text on the screen now, in drawing order.</summary>
    public static List<Run> Runs()
    {
        DrawList list = Compositor.Current.BuildScreen();
        var runs = new List<Run>();
        foreach (DrawCommand c in OnTheScreen(list))
        {
            if (c.Op == DrawOp.Text && c.Text is not null)
            {
                Vector2 origin = Vector2.Transform(new Vector2(c.Rect.x, c.Rect.y), c.Transform);
                // y down on the list: a turn the eye sees anticlockwise has a negative M12.
                float degrees = MathF.Atan2(-c.Transform.M12, c.Transform.M11) * 180f / MathF.PI;
                runs.Add(new Run(c.Text.Substring(c.Start, c.Length), new Vector2(origin.X, list.Height - origin.Y), c.Color, degrees));
            }
        }
        return runs;
    }

    /// <summary>The runs of text whose first glyph is drawn inside the rect, in drawing order.</summary>
    public static List<Run> RunsIn(Rect inRect) => Runs().FindAll(r => inRect.Contains(r.Origin));

    /// <summary>The texts drawn with their first glyph inside the rect, joined by spaces, in drawing order.</summary>
    public static string TextIn(Rect inRect) => string.Join(" ", RunsIn(inRect).ConvertAll(r => r.Text));

    /// <summary>The list's commands that draw on the screen itself, not inside a render target.</summary>
    private static List<DrawCommand> OnTheScreen(DrawList inList)
    {
        var found = new List<DrawCommand>();
        int depth = 0;
        foreach (DrawCommand c in inList.Commands)
        {
            if (c.Op == DrawOp.BeginTarget)
                depth++;
            else if (c.Op == DrawOp.EndTarget)
                depth--;
            else if (depth == 0)
                found.Add(c);
        }
        return found;
    }

    public static bool Near(Color inA, Color inB, float inTolerance = 0.02f) =>
        MathF.Abs(inA.r - inB.r) <= inTolerance && MathF.Abs(inA.g - inB.g) <= inTolerance && MathF.Abs(inA.b - inB.b) <= inTolerance;

    // The draw list is y down from the top; the interface's rects are y up from the bottom.
    private static Rect OnScreen(in Matrix3x2 inTransform, Rect inRect, int inHeight)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = Vector2.Transform(new Vector2((corner & 1) == 0 ? inRect.xMin : inRect.xMax, (corner & 2) == 0 ? inRect.yMin : inRect.yMax), inTransform);
            xMin = MathF.Min(xMin, p.X);
            xMax = MathF.Max(xMax, p.X);
            yMin = MathF.Min(yMin, inHeight - p.Y);
            yMax = MathF.Max(yMax, inHeight - p.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }
}
