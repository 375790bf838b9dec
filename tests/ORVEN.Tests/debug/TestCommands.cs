/*
 * Static methods marked with the Command attribute are targets for the command registry. The
 * ordinary ones pass their alias and received arguments to Record, which stores them in Calls and
 * Args, so a test can see which method ran and with what values. StrictLogin and Throw raise
 * exceptions instead and record nothing. Both lists are static, so entries stay until Reset
 * empties them.
 */
using ORVEN.Debug;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Debug;

/// <summary>Commands of every parameter kind, and declarations the registry must refuse.</summary>
public static class TestCommands
{
    public enum Song { Title, Day, Night }

    public static readonly List<string> Calls = new();

    public static readonly List<object?[]> Args = new();

    /// <summary>
    /// Adds one entry to each list per call. A command without parameters stores an empty array,
    /// not null.
    /// </summary>
    private static void Record(string inName, params object?[] inArgs)
    {
        Calls.Add(inName);
        Args.Add(inArgs);
    }

    [Command("t-all", "Takes one of each")]
    public static void All(int count, float scale, bool flag, string text, Song song) => Record("t-all", count, scale, flag, text, song);

    /// <summary>
    /// Run on its defaults alone, this records -1, 1f, "hi", Song.Night, true and null, in the
    /// order of the parameters.
    /// </summary>
    [Command("t-defaults")]
    private static void Defaults(int n = -1, float f = 1, string s = "hi", Song song = Song.Night, bool b = true, string? none = null) =>
        Record("t-defaults", n, f, s, song, b, none);

    [Command("t-int", "Takes a number")]
    public static void Int(int value) => Record("t-int", value);

    [Command("t-pair")]
    public static void Pair(string first, string second) => Record("t-pair", first, second);

    [Command("t-quit", "Quits")]
    public static void Quit() => Record("t-quit");

    [Command("t-login", "Logs in")]
    public static void Login(string username, string password) => Record("t-login", username, password);

    /// <summary>
    /// Both arguments go into the exception's message, so whatever reports that message sees them.
    /// </summary>
    [Command("t-strict-login")]
    public static void StrictLogin(string username, string password) =>
        throw new UnauthorizedAccessException("No account " + username + " with the password " + password);

    [Command("t-throw")]
    public static void Throw() => throw new InvalidOperationException("thrown inside");

    [Command("T-Upper")]
    public static void Upper() => Record("T-Upper");

    // Refused: the alias is taken by the first declaration.
    [Command("t-int")]
    public static void SecondInt(int value) => Record("second t-int", value);

    // Refused: a double is no argument kind.
    [Command("t-double")]
    public static void Double(double value) => Record("t-double", value);

    public static void Reset()
    {
        Calls.Clear();
        Args.Clear();
    }
}

/// <summary>Refused: commands are static functions only.</summary>
public sealed class InstanceCommands
{
    /// <summary>
    /// Writes to Calls directly, so a run would leave no matching entry in Args.
    /// </summary>
    [Command("t-instance")]
    public void Instance() => TestCommands.Calls.Add("t-instance");
}
