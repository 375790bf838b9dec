/*
 * Runs console lines that carry a password and checks that it turns up in no output or stored
 * alias. The lines of a case go through one kit in order, since aliases made by early lines decide
 * what later ones mean. Two further tests pin down what is still reported: the first word of an
 * unknown command, and an exception's type or full text.
 */
using ORVEN.Debug;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Debug;

/// <summary>Ways a password could reach the log, the log panel or the alias table.</summary>
[Collection("Engine")]
public sealed class PasswordTests
{
    /// <summary>
    /// Every case must contain this exact text, since the checks search for it. A line with another
    /// password would pass without testing anything.
    /// </summary>
    private const string SECRET = "s3cret";

    /// <summary>
    /// Each row has a name for the failure message and the lines to run in order. With two aliases,
    /// "z s3cret" becomes "y user s3cret" and then "t-login user s3cret". In the hide and unhide
    /// rows, t-login means help while x is defined, so the password has to be recognised although
    /// the name doesn't lead to the login command at that moment.
    /// </summary>
    public static TheoryData<string, string[]> Attempts => new()
    {
        { "typed directly", ["t-login user s3cret"] },
        { "command word quoted", ["\"t-login\" user s3cret"] },
        { "arguments quoted", ["t-login \"user\" \"s3cret\""] },
        { "extra words", ["t-login user s3cret more words"] },
        { "through an alias", ["alias y t-login", "y user s3cret"] },
        { "through two aliases", ["alias y t-login", "alias z \"y user\"", "z s3cret"] },
        { "alias holding it", ["alias x \"t-login user s3cret\"", "x"] },
        { "alias holding it through another", ["alias y t-login", "alias x \"y user s3cret\"", "x"] },
        { "alias command itself aliased", ["alias a alias", "a x \"t-login u s3cret\"", "x"] },
        { "alias defined by an alias", ["alias d \"alias x\"", "d \"t-login u s3cret\"", "x"] },
        { "command hidden by an alias, then unhidden", ["alias t-login help", "alias x \"t-login u s3cret\"", "unalias t-login", "x"] },
        { "typed while hidden", ["alias t-login help", "t-login u s3cret"] },
        { "alias command hidden, then unhidden", ["alias alias help", "alias x \"t-login u s3cret\"", "unalias alias", "x"] },
        { "command hidden in an alias cycle", ["alias t-login a", "alias a t-login", "t-login u s3cret"] },
        { "nested quotes", ["alias x \"alias y \"t-login u s3cret\"\"", "x", "y"] },
        { "hidden behind a chain, then unhidden", ["alias t-login help", "alias b t-login", "alias x \"b u s3cret\"", "unalias t-login", "x"] },
        // Lines that name no command, yet may be a mistyped line meant for one that takes a password.
        { "an unterminated quote", ["t-login \"user s3cret"] },
        { "a leading space", [" t-login user s3cret"] },
        { "tabs between the words", ["t-login\tuser\ts3cret"] },
        { "another letter case", ["T-Login user s3cret"] },
        { "the whole line in quotes", ["\"t-login user s3cret\""] },
        { "non-breaking spaces", ["t-login\u00A0user\u00A0s3cret"] },
        { "an unknown command", ["tlogin user s3cret"] },
        // The command's own error text quotes the password.
        { "an error quoting it", ["t-strict-login user s3cret"] },
    };

    [Theory, MemberData(nameof(Attempts))]
    public void Password_IsNeverLogged_ShownOrKept(string inCase, string[] inLines)
    {
        using var kit = ConsoleKit.Start();
        kit.Open();
        kit.Panel<ExtendedPanelComponent>().OnLogClick();
        foreach (string line in inLines)
            kit.Run(line);

        // Stack traces are searched as well as texts, because an exception's details can carry the
        // password too.
        Assert.False(kit.Log.Lines.Any(l => l.Text.Contains(SECRET) || l.StackTrace.Contains(SECRET)), inCase + ":\n" + kit.Log);
        Assert.DoesNotContain(SECRET, kit.Panel<LogComponent>().BuildText());
        // These names cover the aliases that the cases define to carry a login line. A missing
        // alias is fine, and so is one whose text lacks the password.
        foreach (string name in new[] { "a", "b", "d", "x", "y", "z", "t-login" })
            if (DefaultCommands.GetAlias(name, out string text))
                Assert.False(text.Contains(SECRET), inCase + ": alias " + name + " holds " + text);
    }

    /// <summary>
    /// The echo keeps what was typed up to the end of the first word, including a leading space or
    /// opening quote, while the warning names the word without the quote. Nothing after that word
    /// is shown, since it might be a password.
    /// </summary>
    [Theory]
    [InlineData("t-login \"user s3cret", "> t-login", "t-login")]
    [InlineData(" t-login user s3cret", ">  t-login", "")]
    [InlineData("\"t-login user s3cret\"", "> \"t-login", "t-login")]
    [InlineData("tlogin user s3cret", "> tlogin", "tlogin")]
    public void ALineNamingNoCommand_IsEchoedAndWarnedByItsFirstWord(string inLine, string inEcho, string inWord)
    {
        using var kit = ConsoleKit.Start();
        kit.Run(inLine);

        Assert.Equal([inEcho], kit.Infos);
        Assert.Equal("[Command] Command with alias " + inWord + " does not exist.", Assert.Single(kit.Log.Warnings).Text);
    }

    [Fact]
    public void AnErrorOfAPasswordCommand_IsLoggedByItsType_WhenItsTextQuotesThePassword()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("t-strict-login user s3cret");
        kit.Run("t-strict-login user");

        // The first run's message contains the given password, so only the type name is logged.
        // The second run gives none, so the full message stays available for finding the error.
        Assert.Equal("UnauthorizedAccessException", kit.Log.Exceptions.First().Text);
        // Without a password given, the text has none to hide.
        Assert.Equal("UnauthorizedAccessException: No account user with the password ", kit.Log.Exceptions.Last().Text);
    }
}
