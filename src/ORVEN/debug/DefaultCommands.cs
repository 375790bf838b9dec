using Stage;

namespace ORVEN.Debug;

/// <summary>The built-in commands "framerate", "alias" and "unalias", and the alias table (kept in memory only).</summary>
public static class DefaultCommands
{
    private static readonly Dictionary<string, string> s_Aliases = new(StringComparer.Ordinal);

    public static bool GetAlias(string inCommand, out string outCommand)
    {
        if (inCommand is not null && s_Aliases.TryGetValue(inCommand, out string? text))
        {
            outCommand = text;
            return true;
        }
        outCommand = string.Empty;
        return false;
    }

    /// <summary>
    /// Defines <paramref name="alias"/>, replacing any earlier text. A replacement that would hand a
    /// password to a command is refused: the table would hold it in the clear. Defining an alias can
    /// also turn an older one into such a replacement, so the table is checked again and those go.
    /// </summary>
    public static void CreateAlias(string alias, string? text)
    {
        ArgumentNullException.ThrowIfNull(alias);
        text ??= string.Empty;
        if (CommandLine.CarriesSecret(text))
        {
            Log.Warning("[Command] Alias " + alias + " was not set: an alias cannot hold a password.");
            return;
        }
        s_Aliases[alias] = text;
        DropAliasesHoldingASecret();
    }

    /// <summary>Removes <paramref name="alias"/> if defined; the table is checked again, as for a new alias.</summary>
    public static void ClearAlias(string alias)
    {
        if (alias is not null && s_Aliases.Remove(alias))
            DropAliasesHoldingASecret();
    }

    private static void DropAliasesHoldingASecret()
    {
        List<string>? leaking = null;
        foreach ((string name, string replacement) in s_Aliases)
            if (CommandLine.CarriesSecret(replacement))
                (leaking ??= new List<string>()).Add(name);
        if (leaking is null)
            return;
        foreach (string name in leaking)
        {
            s_Aliases.Remove(name);
            Log.Warning("[Command] Alias " + name + " was removed: an alias cannot hold a password.");
        }
    }

    [Command("framerate", "Sets the desired framerate")]
    public static void SetFramerate(int framerate = -1) => App.TargetFrameRate = framerate;

    [Command("alias", "Sets an alias for the given command")]
    public static void SetAlias(string alias, string command) => CreateAlias(alias, command);

    [Command("unalias", "Clears the alias.")]
    public static void SetAlias(string alias) => ClearAlias(alias);

    // The table lives as long as the program; an engine shutdown is where a test's program ends.
    [ResetOnShutdown]
    private static void ResetAliases() => s_Aliases.Clear();
}
