using System.Numerics;

namespace Stage.Rendering;

/// <summary>
/// One frame described for a 2D backend: the commands, in drawing order, that the cameras and
/// canvases put in when asked (<see cref="Compositor.BuildScreen"/>). Any backend that can draw
/// images, filled rects, text and clips under a 2D transform can draw it; the SkiaSharp backend
/// makes the captures from it and a browser page can draw it on a Canvas 2D.
///
/// Coordinates: target pixels, x right, y DOWN, (0, 0) the top-left corner of the target.
/// Every drawing command carries <see cref="DrawCommand.Transform"/> (a 2 × 3 affine matrix in
/// <see cref="Matrix3x2"/> form: x' = M11·x + M21·y + M31, y' = M12·x + M22·y + M32, i.e. Canvas
/// 2D's setTransform(M11, M12, M21, M22, M31, M32)) applied to its <see cref="DrawCommand.Rect"/>.
/// Colours are straight-alpha floats 0..1 (<see cref="Color"/>).
///
/// Targets: drawing starts on the screen (target 0, <see cref="Width"/> × <see cref="Height"/>).
/// <see cref="DrawOp.BeginTarget"/> switches to a render texture (id, size) until the matching
/// <see cref="DrawOp.EndTarget"/>; targets nest. A render texture drawn earlier in the list may be
/// drawn as an image by its id (its picture as drawn so far).
///
/// Images: <see cref="DrawCommand.Image"/> is a <see cref="Texture.Id"/>, never reused, with its
/// <see cref="Texture.Version"/>; a remote backend sends an image's pixels once per id and version
/// (<see cref="Images"/> holds this frame's textures, <see cref="Texture.GetBgra"/> their pixels,
/// top row first). <see cref="DrawCommand.Source"/> is in the image's pixels, y down from its top.
///
/// Text: laid out when the list is made. A <see cref="DrawOp.Text"/> command is one run of one
/// line in one font, size and colour: characters [Start, Start + Length) of
/// <see cref="DrawCommand.Text"/>, the first one's origin at (Rect.x, Rect.y) on the baseline, in
/// the transform's space. Each character's x offset from that origin is in <see cref="Glyphs"/>
/// from <see cref="DrawCommand.GlyphStart"/>: the advances of the font without kerning, so a page
/// drawing the run with kerning off (or character by character at those offsets) puts every glyph
/// where the capture does. Fonts are named by <see cref="DrawCommand.Font"/> (see
/// <see cref="Stage.Text.FontLibrary"/> for the family, weight and file of each).
///
/// Clips: <see cref="DrawOp.PushClip"/> intersects the clip with Rect under Transform until the
/// matching <see cref="DrawOp.PopClip"/> (Canvas 2D: save, clip; restore).
///
/// Passes: <see cref="DrawOp.ColorPass"/> changes every pixel of the current target, alpha kept:
/// rgb × Color.rgb + Add.rgb (the coffee tint).
///
/// The arrays are reused from frame to frame: making a list allocates nothing once warm.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_Commands = new DrawCommand[256];
    private float[] m_Glyphs = new float[1024];
    private readonly List<Texture> m_Images = new();
    private readonly Dictionary<int, Texture> m_ImagesById = new();
    private readonly Stack<int> m_TargetStack = new();
    private int m_Count;
    private int m_GlyphCount;
    // Each list's frame a number of its own, for the textures it takes in to remember.
    private static int s_Frames;
    private int m_Frame = Interlocked.Increment(ref s_Frames);

    /// <summary>The screen's size in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Count => m_Count;

    /// <summary>The glyph offsets written so far.</summary>
    internal int GlyphCount => m_GlyphCount;

    /// <summary>Which frame the list holds: a number of its own, new at every <see cref="Reset"/>.</summary>
    internal int Frame => m_Frame;

    /// <summary>The commands in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => m_Commands.AsSpan(0, m_Count);

    /// <summary>The x offsets of the text runs' characters, each run's from its GlyphStart.</summary>
    public ReadOnlySpan<float> Glyphs => m_Glyphs.AsSpan(0, m_GlyphCount);

    /// <summary>Every texture this list draws, once each, in order of first use.</summary>
    public IReadOnlyList<Texture> Images => m_Images;

    public bool TryGetImage(int inId, out Texture outTexture) => m_ImagesById.TryGetValue(inId, out outTexture!);

    /// <summary>The id of the target being drawn into now: 0 the screen.</summary>
    public int CurrentTarget => m_TargetStack.Count == 0 ? 0 : m_TargetStack.Peek();

    /// <summary>Size of the target being drawn into now.</summary>
    public int TargetWidth { get; private set; }

    public int TargetHeight { get; private set; }

    /// <summary>Empties the list for a new frame of a screen this size.</summary>
    public void Reset(int inWidth, int inHeight)
    {
        Array.Clear(m_Commands, 0, m_Count);
        m_Count = 0;
        m_GlyphCount = 0;
        m_Frame = Interlocked.Increment(ref s_Frames);
        m_Images.Clear();
        m_ImagesById.Clear();
        m_TargetStack.Clear();
        Width = TargetWidth = inWidth;
        Height = TargetHeight = inHeight;
    }

    public void BeginTarget(Texture inTarget)
    {
        Track(inTarget);
        m_TargetStack.Push(inTarget.Id);
        TargetWidth = inTarget.Width;
        TargetHeight = inTarget.Height;
        ref DrawCommand c = ref Add(DrawOp.BeginTarget);
        c.Image = inTarget.Id;
        c.Version = inTarget.Version;
        c.Rect = new Rect(0, 0, inTarget.Width, inTarget.Height);
    }

    public void EndTarget()
    {
        if (m_TargetStack.Count == 0)
            throw new InvalidOperationException("No target to end.");
        m_TargetStack.Pop();
        if (m_TargetStack.Count == 0)
        {
            TargetWidth = Width;
            TargetHeight = Height;
        }
        else
        {
            Texture target = m_ImagesById[m_TargetStack.Peek()];
            TargetWidth = target.Width;
            TargetHeight = target.Height;
        }
        Add(DrawOp.EndTarget);
    }

    /// <summary>Every pixel of the current target set to the colour (not blended).</summary>
    public void Clear(Color inColor)
    {
        ref DrawCommand c = ref Add(DrawOp.Clear);
        c.Color = inColor;
        c.Rect = new Rect(0, 0, TargetWidth, TargetHeight);
    }

    public void Fill(in Matrix3x2 inTransform, Rect inRect, Color inColor)
    {
        if (inColor.a <= 0f || inRect.width <= 0f || inRect.height <= 0f)
            return;
        ref DrawCommand c = ref Add(DrawOp.Fill);
        c.Transform = inTransform;
        c.Rect = inRect;
        c.Color = inColor;
    }

    /// <summary>The source part of the texture drawn over the rect, tinted.</summary>
    public void Image(Texture inTexture, Rect inSource, in Matrix3x2 inTransform, Rect inRect, Color inTint,
        DrawFilter inFilter = DrawFilter.Nearest, DrawBlend inBlend = DrawBlend.SourceOver)
    {
        if ((inTint.a <= 0f && inBlend == DrawBlend.SourceOver) || inRect.width == 0f || inRect.height == 0f)
            return;
        Track(inTexture);
        ref DrawCommand c = ref Add(DrawOp.Image);
        c.Texture = inTexture;
        c.Image = inTexture.Id;
        c.Version = inTexture.Version;
        c.Source = inSource;
        c.Transform = inTransform;
        c.Rect = inRect;
        c.Color = inTint;
        c.Filter = inFilter;
        c.Blend = inBlend;
    }

    /// <summary>
    /// A run of one line: characters [start, start + length) of the text at the baseline origin;
    /// returns where its glyph offsets go, for the caller to write <paramref name="inLength"/> of them.
    /// </summary>
    public Span<float> Text(string inText, int inStart, int inLength, int inFont, float inSize, Color inColor,
        in Matrix3x2 inTransform, Vector2 inOrigin, float inWidth)
    {
        ref DrawCommand c = ref Add(DrawOp.Text);
        c.Text = inText;
        c.Start = inStart;
        c.Length = inLength;
        c.Font = inFont;
        c.Size = inSize;
        c.Color = inColor;
        c.Transform = inTransform;
        c.Rect = new Rect(inOrigin.X, inOrigin.Y, inWidth, inSize);
        c.GlyphStart = m_GlyphCount;
        if (m_GlyphCount + inLength > m_Glyphs.Length)
            Array.Resize(ref m_Glyphs, Math.Max(m_Glyphs.Length * 2, m_GlyphCount + inLength));
        Span<float> glyphs = m_Glyphs.AsSpan(m_GlyphCount, inLength);
        m_GlyphCount += inLength;
        return glyphs;
    }

    public void PushClip(in Matrix3x2 inTransform, Rect inRect)
    {
        ref DrawCommand c = ref Add(DrawOp.PushClip);
        c.Transform = inTransform;
        c.Rect = inRect;
    }

    /// <summary>Ends the innermost clip; a clip that nothing was drawn in leaves the list.</summary>
    public void PopClip()
    {
        if (m_Count > 0 && m_Commands[m_Count - 1].Op == DrawOp.PushClip)
        {
            m_Commands[--m_Count] = default;
            return;
        }
        Add(DrawOp.PopClip);
    }

    /// <summary>rgb × multiply + add over the whole current target, alpha kept.</summary>
    public void ColorPass(Color inMultiply, Color inAdd)
    {
        ref DrawCommand c = ref Add(DrawOp.ColorPass);
        c.Color = inMultiply;
        c.Add = inAdd;
        c.Rect = new Rect(0, 0, TargetWidth, TargetHeight);
    }

    /// <summary>
    /// Appends commands [start, end) of another list, with their glyph offsets [glyph start, glyph
    /// end), as they are: false, and nothing appended, when one of their images has changed since.
    /// </summary>
    internal bool TryCopy(DrawList inFrom, int inStart, int inEnd, int inGlyphStart, int inGlyphEnd)
    {
        ReadOnlySpan<DrawCommand> from = inFrom.m_Commands.AsSpan(inStart, inEnd - inStart);
        foreach (ref readonly DrawCommand c in from)
            if (c.Texture is { } texture && texture.Version != c.Version)
                return false;
        int count = m_Count + from.Length, glyphs = m_GlyphCount + (inGlyphEnd - inGlyphStart);
        if (count > m_Commands.Length)
            Array.Resize(ref m_Commands, Math.Max(count, m_Commands.Length * 2));
        if (glyphs > m_Glyphs.Length)
            Array.Resize(ref m_Glyphs, Math.Max(glyphs, m_Glyphs.Length * 2));
        from.CopyTo(m_Commands.AsSpan(m_Count));
        int shift = m_GlyphCount - inGlyphStart;
        for (int i = m_Count; i < count; i++)
        {
            ref DrawCommand c = ref m_Commands[i];
            if (c.Texture is { } texture)
                Track(texture);
            else if (c.Op == DrawOp.Text)
                c.GlyphStart += shift;
        }
        inFrom.m_Glyphs.AsSpan(inGlyphStart, inGlyphEnd - inGlyphStart).CopyTo(m_Glyphs.AsSpan(m_GlyphCount));
        m_Count = count;
        m_GlyphCount = glyphs;
        return true;
    }

    private void Track(Texture inTexture)
    {
        // A texture drawn again in this frame is known without the lookup; one another list took
        // in meanwhile is looked up again.
        if (inTexture.m_ListedIn == m_Frame)
            return;
        inTexture.m_ListedIn = m_Frame;
        if (m_ImagesById.TryAdd(inTexture.Id, inTexture))
            m_Images.Add(inTexture);
    }

    private ref DrawCommand Add(DrawOp inOp)
    {
        if (m_Count == m_Commands.Length)
            Array.Resize(ref m_Commands, m_Commands.Length * 2);
        ref DrawCommand c = ref m_Commands[m_Count++];
        c.Op = inOp;
        c.Transform = Matrix3x2.Identity;
        return ref c;
    }
}

public enum DrawOp : byte
{
    // The numbers go over the web page's wire as they are: never renumber one.
    BeginTarget = 0,
    EndTarget = 1,
    Clear = 2,
    Fill = 3,
    Image = 4,
    Text = 5,
    PushClip = 6,
    PopClip = 7,
    ColorPass = 8,
}

/// <summary>How an image's texels are sampled when scaled: nearest keeps the pixel look.</summary>
public enum DrawFilter : byte
{
    Nearest,
    Linear,
}

public enum DrawBlend : byte
{
    /// <summary>Blended over what is there.</summary>
    SourceOver,

    /// <summary>Replaces what is there (a full-screen copy).</summary>
    Copy,
}

/// <summary>One command of a <see cref="DrawList"/>; which fields count depends on <see cref="Op"/>.</summary>
public struct DrawCommand
{
    public DrawOp Op;
    public DrawFilter Filter;
    public DrawBlend Blend;

    /// <summary>Image and BeginTarget: the texture's id; Text: unused.</summary>
    public int Image;

    /// <summary>The texture's version when the list was made.</summary>
    public int Version;

    /// <summary>Text: the font (see <see cref="Stage.Text.FontLibrary"/>).</summary>
    public int Font;

    /// <summary>Text: the font size in pixels (em).</summary>
    public float Size;

    public Matrix3x2 Transform;

    /// <summary>Fill, Image, PushClip: the rect under the transform. Text: x, y the baseline origin; width the run's advance.</summary>
    public Rect Rect;

    /// <summary>Image: the part of the image, in its pixels, y down from its top.</summary>
    public Rect Source;

    /// <summary>Fill and Text: the colour; Image: the tint; Clear: the colour; ColorPass: the multiplier.</summary>
    public Color Color;

    /// <summary>ColorPass: what is added.</summary>
    public Color Add;

    /// <summary>Text: the string the run is part of.</summary>
    public string? Text;

    /// <summary>Image: the texture drawn.</summary>
    public Texture? Texture;

    public int Start;
    public int Length;

    /// <summary>Text: index of the run's first character offset in <see cref="DrawList.Glyphs"/>.</summary>
    public int GlyphStart;
}
