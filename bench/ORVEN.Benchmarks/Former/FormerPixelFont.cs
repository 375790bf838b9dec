/*
 * Draws one character at a time as filled rects, from dot patterns packed into ulong bit masks.
 * Bits parses the pattern tables once, when the type is initialised, and they are only read after
 * that. Draw asks TryGlyph for the letter's bits and a possible accent, then DrawRows turns each
 * set bit into a cell of the box and passes it, cut to the clip, to FormerRaster.Fill. Bits writes
 * and DrawRows reads the same layout, bit row * COLUMNS + column counted from the top left, so the
 * two must change together.
 */
using System.Text;
using Stage;

namespace ORVEN.Benchmarks.Former;

/// <summary>
/// The former compositor's headless font, as it was: a 5 × 7 dot glyph for printable ASCII and
/// the marks Spanish needs, each dot filled as a rect over the character's box, so the baseline
/// draws the text of a frame the way the captures used to.
/// </summary>
internal static class FormerPixelFont
{
    /// <summary>
    /// Also the stride between rows in the packed bits. A glyph takes 5 × 7 = 35 bits, too many for
    /// a uint, and a larger grid has to stay within 64 and needs each pattern redrawn, since Bits
    /// rejects other shapes.
    /// </summary>
    public const int COLUMNS = 5;
    public const int ROWS = 7;

    // One glyph a line: the character, then its rows from the top ('#' is a dot).
    private const string GLYPHS = """
  ..... ..... ..... ..... ..... ..... .....
! ..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..
" .#.#. .#.#. ..... ..... ..... ..... .....
# .#.#. .#.#. ##### .#.#. ##### .#.#. .#.#.
$ ..#.. .#### #.#.. .###. ..#.# ####. ..#..
% ##..# ##..# ...#. ..#.. .#... #..## #..##
& .##.. #..#. #.#.. .#... #.#.# #..#. .##.#
' ..#.. ..#.. ..... ..... ..... ..... .....
( ...#. ..#.. .#... .#... .#... ..#.. ...#.
) .#... ..#.. ...#. ...#. ...#. ..#.. .#...
* ..... ..#.. #.#.# .###. #.#.# ..#.. .....
+ ..... ..#.. ..#.. ##### ..#.. ..#.. .....
, ..... ..... ..... ..... .##.. ..#.. .#...
- ..... ..... ..... ##### ..... ..... .....
. ..... ..... ..... ..... ..... .##.. .##..
/ ....# ...#. ...#. ..#.. .#... .#... #....
0 .###. #...# #..## #.#.# ##..# #...# .###.
1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
2 .###. #...# ....# ...#. ..#.. .#... #####
3 ##### ...#. ..#.. ...#. ....# #...# .###.
4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
5 ##### #.... ####. ....# ....# #...# .###.
6 ..##. .#... #.... ####. #...# #...# .###.
7 ##### ....# ...#. ..#.. .#... .#... .#...
8 .###. #...# #...# .###. #...# #...# .###.
9 .###. #...# #...# .#### ....# ...#. .##..
: ..... .##.. .##.. ..... .##.. .##.. .....
; ..... .##.. .##.. ..... .##.. ..#.. .#...
< ...#. ..#.. .#... #.... .#... ..#.. ...#.
= ..... ..... ##### ..... ##### ..... .....
> .#... ..#.. ...#. ....# ...#. ..#.. .#...
? .###. #...# ....# ...#. ..#.. ..... ..#..
@ .###. #...# ....# .##.# #.#.# #.#.# .###.
A .###. #...# #...# ##### #...# #...# #...#
B ####. #...# #...# ####. #...# #...# ####.
C .###. #...# #.... #.... #.... #...# .###.
D ###.. #..#. #...# #...# #...# #..#. ###..
E ##### #.... #.... ####. #.... #.... #####
F ##### #.... #.... ####. #.... #.... #....
G .###. #...# #.... #.### #...# #...# .####
H #...# #...# #...# ##### #...# #...# #...#
I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
J ..### ...#. ...#. ...#. ...#. #..#. .##..
K #...# #..#. #.#.. ##... #.#.. #..#. #...#
L #.... #.... #.... #.... #.... #.... #####
M #...# ##.## #.#.# #.#.# #...# #...# #...#
N #...# #...# ##..# #.#.# #..## #...# #...#
O .###. #...# #...# #...# #...# #...# .###.
P ####. #...# #...# ####. #.... #.... #....
Q .###. #...# #...# #...# #.#.# #..#. .##.#
R ####. #...# #...# ####. #.#.. #..#. #...#
S .#### #.... #.... .###. ....# ....# ####.
T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
U #...# #...# #...# #...# #...# #...# .###.
V #...# #...# #...# #...# #...# .#.#. ..#..
W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.
X #...# #...# .#.#. ..#.. .#.#. #...# #...#
Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..
Z ##### ....# ...#. ..#.. .#... #.... #####
[ .###. .#... .#... .#... .#... .#... .###.
\ #.... .#... .#... ..#.. ...#. ...#. ....#
] .###. ...#. ...#. ...#. ...#. ...#. .###.
^ ..#.. .#.#. #...# ..... ..... ..... .....
_ ..... ..... ..... ..... ..... ..... #####
` .#... ..#.. ..... ..... ..... ..... .....
a ..... ..... .###. ....# .#### #...# .####
b #.... #.... #.##. ##..# #...# #...# ####.
c ..... ..... .###. #.... #.... #...# .###.
d ....# ....# .##.# #..## #...# #...# .####
e ..... ..... .###. #...# ##### #.... .###.
f ..##. .#..# .#... ###.. .#... .#... .#...
g ..... .#### #...# #...# .#### ....# .###.
h #.... #.... #.##. ##..# #...# #...# #...#
i ..#.. ..... .##.. ..#.. ..#.. ..#.. .###.
j ...#. ..... ..##. ...#. ...#. #..#. .##..
k #.... #.... #..#. #.#.. ##... #.#.. #..#.
l .##.. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
m ..... ..... ##.#. #.#.# #.#.# #...# #...#
n ..... ..... #.##. ##..# #...# #...# #...#
o ..... ..... .###. #...# #...# #...# .###.
p ..... ..... ####. #...# ####. #.... #....
q ..... ..... .##.# #..## .#### ....# ....#
r ..... ..... #.##. ##..# #.... #.... #....
s ..... ..... .###. #.... .###. ....# ####.
t .#... .#... ###.. .#... .#... .#..# ..##.
u ..... ..... #...# #...# #...# #..## .##.#
v ..... ..... #...# #...# #...# .#.#. ..#..
w ..... ..... #...# #...# #.#.# #.#.# .#.#.
x ..... ..... #...# .#.#. ..#.. .#.#. #...#
y ..... ..... #...# #...# .#### ....# .###.
z ..... ..... ##### ...#. ..#.. .#... #####
{ ...#. ..#.. ..#.. .#... ..#.. ..#.. ...#.
| ..#.. ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
} .#... ..#.. ..#.. ...#. ..#.. ..#.. .#...
~ ..... ..... .#... #.#.# ...#. ..... .....
¡ ..#.. ..... ..#.. ..#.. ..#.. ..#.. ..#..
¿ ..#.. ..... ..#.. .#... #.... #...# .###.
« ..... ..#.# .#.#. #.#.. .#.#. ..#.# .....
» ..... #.#.. .#.#. ..#.# .#.#. #.#.. .....
… ..... ..... ..... ..... ..... ..... #.#.#
ı ..... ..... .##.. ..#.. ..#.. ..#.. .###.
€ ..### .#... ####. .#... ####. .#... ..###
""";

    // Accents as two rows, keyed by their combining mark.
    private static readonly Dictionary<char, ulong> s_Marks = new()
    {
        ['\u0301'] = Bits("...#. ..#..", 2), // acute
        ['\u0300'] = Bits(".#... ..#..", 2), // grave
        ['\u0302'] = Bits("..#.. .#.#.", 2), // circumflex
        ['\u0303'] = Bits(".##.# #..#.", 2), // tilde
        ['\u0308'] = Bits("..... .#.#.", 2), // diaeresis
    };

    /// <summary>
    /// The first character of a line is the key, the second a separator, the rest the rows. Lines
    /// must be parted by a bare '\n', as a '\r' would lengthen the last row and make Bits throw,
    /// and ToDictionary throws if a character is listed twice.
    /// </summary>
    private static readonly Dictionary<char, ulong> s_Glyphs = GLYPHS.Split('\n').ToDictionary(l => l[0], l => Bits(l[2..], ROWS));

    /// <summary>
    /// Bits 0 to 9, the first two rows: as many as an accent needs.
    /// </summary>
    private const ulong TOP_ROWS = (1UL << (2 * COLUMNS)) - 1;

    /// <summary>The character drawn over the box (y down, the glyph's top at its top), inside the clip.</summary>
    public static void Draw(FormerTarget ioTarget, char inCharacter, Rect inBox, Rect inClip, Color inColor)
    {
        // The lookup gives the letter and its accent apart, so one set of marks serves small and
        // capital letters.
        if (!TryGlyph(inCharacter, out ulong glyph, out ulong mark))
        {
            // A character without a pattern still leaves its box in the text colour, so the text
            // keeps its extent.
            FormerRaster.Fill(ioTarget, FormerRaster.Intersect(inBox, inClip), inColor);
            return;
        }
        // Cells stay fractional here; rounding to whole pixels is left to the raster, dot by dot.
        float cellWidth = inBox.width / COLUMNS, cellHeight = inBox.height / ROWS;
        DrawRows(ioTarget, glyph, ROWS, 0, inBox, cellWidth, cellHeight, inClip, inColor);
        if (mark != 0)
        {
            // Over a short letter the two top rows are free; over a tall one the accent goes above the box.
            int top = (glyph & TOP_ROWS) == 0 ? 0 : -2;
            // For 'é' the two top rows of 'e' are empty, so the accent fills rows 0 and 1. 'É' has
            // dots there, so the accent lands in rows -2 and -1, two cells above the box, where
            // only the clip can cut it.
            DrawRows(ioTarget, mark, 2, top, inBox, cellWidth, cellHeight, inClip, inColor);
        }
    }

    /// <summary>
    /// The first row shifts only where the dots land, not which bits are read: bit 0 is the top
    /// left dot of the pattern even when drawing starts at row -2.
    /// </summary>
    private static void DrawRows(FormerTarget ioTarget, ulong inBits, int inRows, int inFirstRow, Rect inBox, float inCellWidth, float inCellHeight, Rect inClip, Color inColor)
    {
        for (int row = 0; row < inRows; row++)
            for (int column = 0; column < COLUMNS; column++)
            {
                if ((inBits & (1UL << (row * COLUMNS + column))) == 0)
                    continue;
                // Each edge is rounded later on its own, so small text can lose dots. In a box 4
                // wide at x = 0 the cells are 0.8 wide; column 2 runs from 1.6 to 2.4, both round
                // to 2, and nothing is painted for it.
                var cell = new Rect(inBox.xMin + column * inCellWidth, inBox.yMin + (inFirstRow + row) * inCellHeight, inCellWidth, inCellHeight);
                FormerRaster.Fill(ioTarget, FormerRaster.Intersect(cell, inClip), inColor);
            }
    }

    private static bool TryGlyph(char inCharacter, out ulong outGlyph, out ulong outMark)
    {
        // Stays zero for a direct hit, which Draw reads as no accent.
        outMark = 0;
        if (s_Glyphs.TryGetValue(Plain(inCharacter), out outGlyph))
            return true;
        // An accented letter: its base letter and one mark (a dotless i under an accent).
        string parts = inCharacter.ToString().Normalize(NormalizationForm.FormD);
        // Only a letter followed by one known mark passes. 'ñ' splits into 'n' and U+0303 and is
        // found; 'ç' splits into 'c' and a cedilla, which has no entry, and ends as a solid box,
        // as does a character that does not split.
        if (parts.Length != 2 || !s_Marks.TryGetValue(parts[1], out outMark))
            return false;
        // With its own dot the 'i' would count as a tall letter and push the accent above the box.
        // The dotless form has two free rows, so 'í' fits inside. A plain 'i' has already been
        // found and does not get here.
        char letter = parts[0] == 'i' ? 'ı' : parts[0];
        return s_Glyphs.TryGetValue(letter, out outGlyph);
    }

    /// <summary>Typographic forms drawn as their plain ASCII look.</summary>
    private static char Plain(char inCharacter) => inCharacter switch
    {
        '\u00A0' => ' ',
        '\u2018' or '\u2019' => '\'',
        '\u201C' or '\u201D' or '\u201E' => '"',
        '\u2013' or '\u2014' => '-',
        _ => inCharacter,
    };

    private static ulong Bits(string inRows, int inCount)
    {
        string[] rows = inRows.Split(' ');
        // Checked while the static tables are built, so a misshapen pattern stops the first use of
        // the font instead of drawing shifted dots.
        if (rows.Length != inCount || rows.Any(r => r.Length != COLUMNS))
            throw new InvalidOperationException("A glyph is not " + COLUMNS + " × " + inCount + ": " + inRows);
        // The acute mark "...#. ..#.." sets bit 3 (row 0, column 3) and bit 7 (row 1, column 2),
        // giving 8 + 128 = 136.
        ulong bits = 0;
        for (int row = 0; row < inCount; row++)
            for (int column = 0; column < COLUMNS; column++)
                if (rows[row][column] == '#')
                    bits |= 1UL << (row * COLUMNS + column);
        return bits;
    }
}
