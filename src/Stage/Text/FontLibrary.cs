using SkiaSharp;

namespace Stage.Text;

/// <summary>Which face of the bundled ones a text is set in.</summary>
public enum FontRole
{
    /// <summary>Running text: a face made for young readers.</summary>
    Body,

    /// <summary>Headings and buttons: a rounded face.</summary>
    Heading,
}

/// <summary>
/// The bundled typefaces, the only ones any text names (the machines have no system fonts): Andika
/// for body text (regular and bold), Quicksand for headings and buttons, and DejaVu Sans for any
/// character those lack (a name typed by a player), each with the accents Spanish needs. Fonts are
/// numbered for draw lists; a page loads each from <see cref="OpenFile"/> under its
/// <see cref="Family"/> and <see cref="Weight"/>.
/// Measuring uses each character's advance at <see cref="REFERENCE_SIZE"/>, scaled linearly, with
/// no hinting and no kerning, so any size lays out the same way at any scale.
/// </summary>
public static class FontLibrary
{
    public const int REGULAR = 0;
    public const int BOLD = 1;
    public const int HEADING = 2;
    public const int FALLBACK = 3;
    public const int FALLBACK_BOLD = 4;
    public const int COUNT = 5;

    /// <summary>The size the advances are measured at, in pixels.</summary>
    public const float REFERENCE_SIZE = 64f;

    private static readonly string[] s_Files = ["Andika-Regular.ttf", "Andika-Bold.ttf", "Quicksand-Bold.ttf", "DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];
    private static readonly string[] s_Families = ["Andika", "Andika", "Quicksand", "DejaVu Sans", "DejaVu Sans"];
    private static readonly Face[] s_Faces = new Face[COUNT];
    private static readonly object s_Lock = new();

    /// <summary>The font's file name, as bundled.</summary>
    public static string FileName(int inFont) => s_Files[Check(inFont)];

    /// <summary>The font's family name, as a page registers it.</summary>
    public static string Family(int inFont) => s_Families[Check(inFont)];

    /// <summary>The CSS weight of the font: 400 or 700.</summary>
    public static int Weight(int inFont) => Check(inFont) is BOLD or HEADING or FALLBACK_BOLD ? 700 : 400;

    /// <summary>The font of a role, bold or not (headings have one weight).</summary>
    public static int Pick(FontRole inRole, bool inBold) => inRole == FontRole.Heading ? HEADING : inBold ? BOLD : REGULAR;

    /// <summary>The font a character is drawn in: the one asked for, or the fallback when that one lacks it.</summary>
    public static int For(int inFont, char inCharacter)
    {
        if (inFont >= FALLBACK || char.IsWhiteSpace(inCharacter) || char.IsControl(inCharacter))
            return inFont;
        Face face = GetFace(inFont);
        bool has;
        if (inCharacter < Face.DIRECT)
            has = face.HasDirect[inCharacter];
        else
            lock (face.Font)
                has = face.Font.GetGlyph(inCharacter) != 0;
        return has ? inFont : Weight(inFont) == 700 ? FALLBACK_BOLD : FALLBACK;
    }

    /// <summary>The font file's bytes.</summary>
    public static Stream OpenFile(int inFont) =>
        typeof(FontLibrary).Assembly.GetManifestResourceStream("Stage.Fonts." + FileName(inFont))
        ?? throw new InvalidOperationException("The bundled font " + FileName(inFont) + " is missing from the build.");

    /// <summary>Advance of a character, as a fraction of the font size.</summary>
    public static float Advance(int inFont, char inCharacter)
    {
        Face face = GetFace(inFont);
        if (inCharacter < Face.DIRECT)
            return face.Direct[inCharacter];
        lock (face.Other)
        {
            if (!face.Other.TryGetValue(inCharacter, out float advance))
            {
                advance = face.Measure(inCharacter);
                face.Other.Add(inCharacter, advance);
            }
            return advance;
        }
    }

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, as a fraction of the size.</summary>
    public static float Ascent(int inFont) => GetFace(inFont).Ascent;

    /// <summary>Distance from the baseline down to the lowest descender, as a fraction of the size.</summary>
    public static float Descent(int inFont) => GetFace(inFont).Descent;

    /// <summary>Whether the font has a glyph for the character (else it draws the missing-glyph box).</summary>
    public static bool HasGlyph(int inFont, char inCharacter)
    {
        Face face = GetFace(inFont);
        lock (face.Font)
            return face.Font.GetGlyph(inCharacter) != 0;
    }

    internal static SKTypeface Typeface(int inFont) => GetFace(inFont).Typeface;

    /// <summary>A font of the typeface at a size, set up the way measuring assumes.</summary>
    internal static SKFont CreateFont(int inFont, float inSize) => new(Typeface(inFont), inSize)
    {
        Subpixel = true,
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
    };

    private static int Check(int inFont) =>
        (uint)inFont < COUNT ? inFont : throw new ArgumentOutOfRangeException(nameof(inFont), inFont, "No such bundled font.");

    private static Face GetFace(int inFont)
    {
        Face? face = Volatile.Read(ref s_Faces[Check(inFont)]);
        if (face is not null)
            return face;
        lock (s_Lock)
        {
            face = s_Faces[inFont];
            if (face is null)
            {
                face = new Face(inFont);
                Volatile.Write(ref s_Faces[inFont], face);
            }
            return face;
        }
    }

    private sealed class Face
    {
        public const int DIRECT = 0x250;
        private const string TALLEST = "ÁÉÍÓÚÑÀÜbdfhklt";
        private const string LOWEST = "gjpqyÇç";

        public readonly SKTypeface Typeface;
        public readonly SKFont Font;
        public readonly float[] Direct = new float[DIRECT];
        public readonly bool[] HasDirect = new bool[DIRECT];
        public readonly Dictionary<char, float> Other = new();
        public readonly float Ascent;
        public readonly float Descent;

        public Face(int inFont)
        {
            using Stream stream = OpenFile(inFont);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            using SKData data = SKData.CreateCopy(memory.ToArray());
            Typeface = SKTypeface.FromData(data) ?? throw new InvalidOperationException("The bundled font " + FileName(inFont) + " cannot be read.");
            Font = CreateFont(Typeface);
            // The extents of the letters the texts use (Spanish capitals with their accents, the
            // descenders), not the face's reserve for stacked marks: that is a third of a line more
            // in a face made for many scripts, and would push every line past its rect.
            Font.MeasureText(TALLEST, out SKRect top);
            Font.MeasureText(LOWEST, out SKRect bottom);
            Ascent = -top.Top / REFERENCE_SIZE;
            Descent = bottom.Bottom / REFERENCE_SIZE;
            for (int c = 0; c < DIRECT; c++)
            {
                Direct[c] = Measure((char)c);
                HasDirect[c] = Font.GetGlyph(c) != 0;
            }
        }

        private static SKFont CreateFont(SKTypeface inTypeface) => new(inTypeface, REFERENCE_SIZE)
        {
            Subpixel = true,
            LinearMetrics = true,
            Hinting = SKFontHinting.None,
        };

        public float Measure(char inCharacter)
        {
            if (inCharacter == '\n' || inCharacter == '\r')
                return 0f;
            Span<char> one = [inCharacter];
            lock (Font)
                return Font.MeasureText(one) / REFERENCE_SIZE;
        }
    }
}
