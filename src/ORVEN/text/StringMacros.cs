using System.Globalization;
using Stage;

namespace ORVEN.Text;

/// <summary>
/// Aids for text keys. A key is written "#" and the signed decimal key ("#-779039704"), or "$(" a
/// name ")" whose name is hashed when it is read.
/// </summary>
public static class StringMacros
{
    /// <summary>The key hash: the engine's 32-bit string hash. Every text key comes from this one function.</summary>
    public static int StringToHash(string? inText) => Hash32.Of(inText);

    /// <summary>
    /// Recognises a key. "#..." parses the number and sets <paramref name="ioText"/> to none;
    /// "$(name)" sets it to the name (not trimmed) and hashes it; an empty text becomes "".
    /// </summary>
    public static bool IsMacro(ref string? ioText, out int outKey)
    {
        string? text = ioText;
        if (string.IsNullOrEmpty(text))
        {
            ioText = string.Empty;
            outKey = 0;
            return false;
        }

        if (text.Length >= 2 && text[0] == '#')
        {
            outKey = ParseInt(text, 1, text.Length - 1);
            ioText = null;
            return true;
        }

        if (text.Length >= 3 && text[0] == '$' && text[1] == '(' && text[^1] == ')')
        {
            string name = text.Substring(2, text.Length - 3);
            outKey = StringToHash(name);
            ioText = name;
            return true;
        }

        outKey = 0;
        return false;
    }

    /// <summary>Whether the text is a key, without allocating (the name of a "$(...)" form is hashed in place).</summary>
    public static bool IsMacro(string? inText, out int outKey)
    {
        if (string.IsNullOrEmpty(inText))
        {
            outKey = 0;
            return false;
        }
        if (inText.Length >= 2 && inText[0] == '#')
        {
            outKey = ParseInt(inText, 1, inText.Length - 1);
            return true;
        }
        if (inText.Length >= 3 && inText[0] == '$' && inText[1] == '(' && inText[^1] == ')')
        {
            outKey = Hash32.Of(inText.AsSpan(2, inText.Length - 3));
            return true;
        }
        outKey = 0;
        return false;
    }

    /// <summary>
    /// Reads an optional "-" and then digits, at most <paramref name="inLength"/> characters in all,
    /// wrapping in 32 bits; the first non-digit ends the number. Past the end of the text gives 0.
    /// </summary>
    public static int ParseInt(string inText, int inIndex, int inLength)
    {
        if (inIndex >= inText.Length)
            return 0;
        int index = inIndex;
        int consumed = 0;
        bool negative = inText[index] == '-';
        if (negative)
        {
            index++;
            consumed++;
        }

        int value = 0;
        while (consumed < inLength && index < inText.Length)
        {
            int digit = inText[index] - '0';
            if ((uint)digit > 9)
                break;
            value = unchecked(value * 10 + digit);
            index++;
            consumed++;
        }
        return negative ? unchecked(-value) : value;
    }

    /// <summary>Rewrites a key into its canonical "#" form; true when the text changed.</summary>
    public static bool OptimizeMacroString(ref string ioText)
    {
        string? copy = ioText;
        if (!IsMacro(ref copy, out int key))
            return false;
        string canonical = "#" + key.ToString(CultureInfo.InvariantCulture);
        if (string.Equals(canonical, ioText, StringComparison.Ordinal))
            return false;
        ioText = canonical;
        return true;
    }

    /// <summary>
    /// Around text that is shown exactly as written (<see cref="MarkLiteral"/>). Two noncharacters,
    /// which Unicode keeps for a program's own use: no name or content needs them, and they are
    /// taken out of the marked text, so nothing inside can end the mark early.
    /// </summary>
    public const char LITERAL_BEGIN = '\uFDD0';
    public const char LITERAL_END = '\uFDD1';

    /// <summary>
    /// The text marked as literal: a text that shows it takes it as written (no markup read), and
    /// a macro that inserts it copies the marks along. The empty text stays empty, so a literal
    /// variable is false exactly when it is empty.
    /// </summary>
    public static string MarkLiteral(string? inText)
    {
        if (string.IsNullOrEmpty(inText))
            return string.Empty;
        return LITERAL_BEGIN + StripLiteralMarks(inText) + LITERAL_END;
    }

    public static bool HasLiteralMarks(string? inText) =>
        inText is not null && inText.AsSpan().IndexOfAny(LITERAL_BEGIN, LITERAL_END) >= 0;

    /// <summary>The text without the literal marks, for what shows text without markup.</summary>
    public static string StripLiteralMarks(string inText)
    {
        if (!HasLiteralMarks(inText))
            return inText;
        var text = new System.Text.StringBuilder(inText.Length);
        foreach (char c in inText)
            if (c != LITERAL_BEGIN && c != LITERAL_END)
                text.Append(c);
        return text.ToString();
    }

    /// <summary>A new empty bank, used by game objects as the context of their texts.</summary>
    public static IStringBank CreateBank() => new CompiledStringBank();
}
