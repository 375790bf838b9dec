using System.Text;
using Stage;

namespace ORVEN.Debug;

/// <summary>
/// Splits a typed line into words and expands aliases. A space separates words exactly when the
/// rest of the line after it holds an even number of double quotes, so a quoted phrase stays one
/// word; quotes are removed from the words afterwards. Every expansion starts over on the new
/// line, so an alias may lead to another one; one that leads back to an alias already expanded
/// ends the line with a warning and runs nothing.
/// </summary>
public static class CommandLine
{
    private const int MAX_SECRET_DEPTH = 8;

    // "alias" keeps a whole command line as its replacement text.
    private static readonly System.Reflection.MethodInfo s_AliasCommand =
        typeof(DefaultCommands).GetMethod(nameof(DefaultCommands.SetAlias), [typeof(string), typeof(string)])!;

    /// <summary>The command word of the line, with its argument words in <paramref name="ioArgs"/>; null for none.</summary>
    public static string? Resolve(string? inText, List<string> ioArgs) => Resolve(inText, ioArgs, false, null);

    /// <param name="ioSteps">When given, receives every first word met on the way, alias or not, with the words after it.</param>
    private static string? Resolve(string? inText, List<string> ioArgs, bool inQuiet, List<(string Word, List<string> Args)>? ioSteps)
    {
        List<string>? expanded = null;
        string? text = inText;
        while (true)
        {
            ioArgs.Clear();
            if (string.IsNullOrEmpty(text))
                return null;
            string[] words = Split(text);
            if (words.Length == 0)
                return null;
            string first = words[0].Replace("\"", string.Empty);
            if (ioSteps is not null)
            {
                var after = new List<string>(words.Length - 1);
                for (int i = 1; i < words.Length; i++)
                    after.Add(words[i].Replace("\"", string.Empty));
                ioSteps.Add((first, after));
            }
            if (DefaultCommands.GetAlias(first, out string replacement))
            {
                expanded ??= new List<string>();
                if (expanded.Contains(first))
                {
                    if (!inQuiet)
                        Log.Warning("[Command] Alias " + first + " leads back to itself; nothing was run.");
                    return null;
                }
                expanded.Add(first);
                var line = new StringBuilder(replacement);
                for (int i = 1; i < words.Length; i++)
                    line.Append(' ').Append(words[i]);
                text = line.ToString();
                continue;
            }
            for (int i = 1; i < words.Length; i++)
                ioArgs.Add(words[i].Replace("\"", string.Empty));
            return first;
        }
    }

    /// <summary>
    /// The words of a line: it is cut at every space after which the rest of the line holds an even
    /// number of double quotes (none included), and at no other character. Quotes stay in the words.
    /// One pass counts the quotes, a second cuts, so a long line costs no more than its length.
    /// </summary>
    public static string[] Split(string inText)
    {
        int quotesAfter = inText.AsSpan().Count('"');
        var words = new List<string>();
        int start = 0;
        for (int i = 0; i < inText.Length; i++)
        {
            char c = inText[i];
            if (c == '"')
                quotesAfter--;
            else if (c == ' ' && (quotesAfter & 1) == 0)
            {
                words.Add(inText[start..i]);
                start = i + 1;
            }
        }
        words.Add(inText[start..]);
        return words.ToArray();
    }

    /// <summary>The first word of a text as a reader sees it: the characters up to the first white space of any kind, after any leading white space.</summary>
    public static string FirstWord(string? inText) => inText == null ? string.Empty : inText[FirstWordBounds(inText)];

    /// <summary>The text up to the end of its first word, as typed (leading white space kept).</summary>
    public static string UpToFirstWord(string? inText) => inText == null ? string.Empty : inText[..FirstWordBounds(inText).End];

    private static Range FirstWordBounds(string inText)
    {
        int start = 0;
        while (start < inText.Length && char.IsWhiteSpace(inText[start]))
            start++;
        int end = start;
        while (end < inText.Length && !char.IsWhiteSpace(inText[end]))
            end++;
        return start..end;
    }

    /// <summary>
    /// True when the line reaches a command that takes a password, directly, through aliases (or
    /// past one that hides the command), or by defining an alias that does: such a line is echoed
    /// by its first word only.
    /// </summary>
    public static bool ReachesSecretCommand(string? inText) => Reaches(inText, false, 0);

    /// <summary>True when the line would hand a password to a command, however it gets there.</summary>
    public static bool CarriesSecret(string? inText) => Reaches(inText, true, 0);

    // Every word met on the way counts, not only the one the line ends at: an alias that hides a
    // password command today can be removed tomorrow, and the line then reaches the command.
    private static bool Reaches(string? inText, bool inWithArgument, int inDepth)
    {
        // Too deep to follow: assume the worst.
        if (inDepth > MAX_SECRET_DEPTH)
            return true;
        var steps = new List<(string Word, List<string> Args)>();
        Resolve(inText, new List<string>(), true, steps);
        foreach ((string word, List<string> args) in steps)
        {
            if (Command.GetCommand(word) is not { } command)
                continue;
            int secret = command.SecretParameterIndex;
            if (secret >= 0 && (!inWithArgument || args.Count > secret))
                return true;
            if (command.Method == s_AliasCommand && args.Count > 1 && Reaches(args[1], inWithArgument, inDepth + 1))
                return true;
        }
        return false;
    }
}
