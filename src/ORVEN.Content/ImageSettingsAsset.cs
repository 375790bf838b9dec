using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The image settings asset: a flag button per amendment number of the content (a white pennant
/// with the number, tinted by the amendment's colour on the flag), the title logo and the
/// certificate seal per shipped language, and the highlight and speech-bubble colours.
/// </summary>
public static class ImageSettingsAsset
{
    /// <summary>The numbers of the content's amendments.</summary>
    public static readonly int[] AMENDMENT_NUMBERS = [1, 2, 3, 4, 5, 6, 8, 13, 14, 15, 19, 26];

    /// <summary>The content's amendments by id and number, each with an illustration for the details block.</summary>
    public static readonly (string ID, int Number)[] AMENDMENTS =
    [
        ("A1_Expression", 1), ("A2_Arms", 2), ("A3_Quartering", 3), ("A4_Search", 4), ("A5_DueProcess", 5), ("A6_FairTrial", 6),
        ("A8_Punishment", 8), ("A13_Slavery", 13), ("A14_EqualProtection", 14), ("A15_RaceVote", 15), ("A19_WomenVote", 19),
        ("A26_YouthVote", 26),
    ];

    /// <summary>The locale codes the game ships.</summary>
    public static readonly string[] LOCALES = ["en", "es"];

    public const string LOGO_PREFIX = "logo_";
    public const string CERTIFICATE_PREFIX = "cert_";

    private static readonly Color INK = new(0.15f, 0.15f, 0.2f);

    public static ImageSettings Build()
    {
        var settings = new ImageSettings();
        settings.m_AmendmentFlagButtons.m_Entries = AMENDMENT_NUMBERS
            .Select(number => new ImageSettings.IntSpriteDictionary.Entry(number, FlagButton(number))).ToArray();
        settings.m_Amendments.m_Entries = AMENDMENTS
            .Select(a => new ImageSettings.StringSpriteDictionary.Entry(a.ID, Illustration(a.ID, a.Number))).ToArray();
        settings.m_LocaleIcons.m_Entries = LOCALES
            .SelectMany(code => new[]
            {
                new ImageSettings.StringSpriteDictionary.Entry(LOGO_PREFIX + code, Logo(code)),
                new ImageSettings.StringSpriteDictionary.Entry(CERTIFICATE_PREFIX + code, Seal(code)),
            }).ToArray();
        settings.m_Articles.m_Entries = NewspaperScreen.ARTICLE_PICTURES
            .Select(id => new ImageSettings.StringSpriteDictionary.Entry(id, NewspaperScreen.ArticlePicture(id))).ToArray();
        settings.m_NoRightAmendmentColor = new Color(0.45f, 0.45f, 0.5f);
        settings.m_EmptyUpgradeHighlightColor = new Color(1f, 1f, 1f, 0.35f);
        settings.m_SelectedUpgradeHighlightColor = new Color(1f, 0.85f, 0.2f);
        settings.m_SpeechBubbleMaleColors = new SpeechSequence.ColorBlock(new Color(0.86f, 0.92f, 1f), new Color(0.1f, 0.15f, 0.3f), new Color(0.2f, 0.4f, 0.8f));
        settings.m_SpeechBubbleFemaleColors = new SpeechSequence.ColorBlock(new Color(1f, 0.9f, 0.93f), new Color(0.3f, 0.1f, 0.15f), new Color(0.75f, 0.25f, 0.4f));
        return settings;
    }

    /// <summary>
    /// The pennant, tinted the amendment's colour, with its number cut out: the flag's white plate
    /// shows through, so the number reads light on the deep amendment colours.
    /// </summary>
    private static Sprite FlagButton(int inNumber)
    {
        int width = Drawing.NumberWidth(inNumber, 2);
        return DeskFlag.Pennant().Number((24 - width) / 2, 3, inNumber, Color.Clear, 2).ToSprite("Flag" + inNumber);
    }

    /// <summary>A sheet of parchment with the amendment's number over ruled lines.</summary>
    private static Sprite Illustration(string inID, int inNumber)
    {
        Color parchment = new(0.95f, 0.89f, 0.74f);
        var drawing = new Drawing(48, 48).Rect(4, 2, 44, 46, parchment).Frame(4, 2, 44, 46, Drawing.Shade(parchment, 0.7f));
        for (int y = 8; y <= 20; y += 4)
            drawing.Rect(9, y, 39, y + 1, Drawing.Shade(parchment, 0.75f));
        int width = Drawing.NumberWidth(inNumber, 3);
        return drawing.Number((48 - width) / 2, 26, inNumber, INK, 3).ToSprite("Amendment_" + inID);
    }

    // The language shows as the colour of the band across the badge.
    private static Color LocaleColor(string inCode) => inCode == "es" ? new Color(0.8f, 0.2f, 0.2f) : new Color(0.2f, 0.35f, 0.75f);

    /// <summary>The game's name the logo spells.</summary>
    public const string GAME_NAME = "ORVEN";

    // The logo's letters, five columns by seven rows, the top row first.
    private static readonly Dictionary<char, string[]> LOGO_LETTERS = new()
    {
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#"],
    };

    // The game's name in golden block letters over a band in the language's colour, on a navy
    // badge of the title's logo frame (13 by 5).
    private static Sprite Logo(string inCode)
    {
        Color navy = new(0.12f, 0.16f, 0.3f), gold = new(0.95f, 0.78f, 0.3f);
        var d = new Drawing(104, 40).Rect(0, 0, 104, 40, navy).Frame(2, 2, 102, 38, gold).Rect(6, 5, 98, 9, LocaleColor(inCode));
        const int scale = 3, advance = 6 * scale;
        int left = (104 - (GAME_NAME.Length * advance - scale)) / 2;
        for (int i = 0; i < GAME_NAME.Length; i++)
        {
            string[] rows = LOGO_LETTERS[GAME_NAME[i]];
            for (int row = 0; row < rows.Length; row++)
                for (int column = 0; column < rows[row].Length; column++)
                {
                    if (rows[row][column] != '#')
                        continue;
                    int x = left + i * advance + column * scale, y = 12 + (rows.Length - 1 - row) * scale;
                    d.Rect(x + 1, y - 1, x + scale + 1, y + scale - 1, Drawing.Shade(navy, 0.5f)).Rect(x, y, x + scale, y + scale, gold);
                }
        }
        return d.ToSprite(LOGO_PREFIX + inCode);
    }

    private static Sprite Seal(string inCode) => new Drawing(32, 32).Ellipse(16f, 16f, 15.5f, 15.5f, new Color(0.9f, 0.75f, 0.3f))
        .Ring(16f, 16f, 12f, 10f, LocaleColor(inCode)).ToSprite(CERTIFICATE_PREFIX + inCode);
}
