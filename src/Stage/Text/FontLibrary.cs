using SkiaSharp;

namespace Stage.Text;

/// <summary>
/// The bundled typeface, the only one any text names (the machines have no system fonts): DejaVu
/// Sans, regular and bold, with the accents Spanish needs. Fonts are numbered for draw lists; a
/// page loads each from <see cref="OpenFile"/> under <see cref="FAMILY"/> and its weight.
/// Measuring uses each character's advance at <see cref="REFERENCE_SIZE"/>, scaled linearly, with
/// no hinting and no kerning, so any size lays out the same way at any scale.
/// </summary>
public static class FontLibrary
{
    public const int REGULAR = 0;
    public const int BOLD = 1;
    public const int COUNT = 2;

    public const string FAMILY = "DejaVu Sans";

    /// <summary>The size the advances are measured at, in pixels.</summary>
    public const float REFERENCE_SIZE = 64f;

    private static readonly string[] s_Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];
    private static readonly Face[] s_Faces = new Face[COUNT];
    private static readonly object s_Lock = new();

    /// <summary>The font's file name, as bundled.</summary>
    public static string FileName(int inFont) => s_Files[Check(inFont)];

    /// <summary>The CSS weight of the font: 400 or 700.</summary>
    public static int Weight(int inFont) => Check(inFont) == BOLD ? 700 : 400;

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

        public readonly SKTypeface Typeface;
        public readonly SKFont Font;
        public readonly float[] Direct = new float[DIRECT];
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
            SKFontMetrics metrics = Font.Metrics;
            Ascent = -metrics.Ascent / REFERENCE_SIZE;
            Descent = metrics.Descent / REFERENCE_SIZE;
            for (int c = 0; c < DIRECT; c++)
                Direct[c] = Measure((char)c);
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
