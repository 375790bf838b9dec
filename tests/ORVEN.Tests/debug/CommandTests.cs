/*
 * Runs command lines through a console built by ConsoleKit and checks each stage: splitting into
 * words, alias expansion, lookup, conversion of words to parameter types, the call and the echo. A
 * typical test starts a kit, passes lines to kit.Run and then reads TestCommands, where Calls
 * holds the names of commands that ran and Args their converted arguments. Other results come from
 * the captured log, where echoes and help are Info lines and refusals are warnings. Starting a kit
 * resets TestCommands, so it has to come before the first line is run.
 */
using ORVEN.Debug;
using Assert = Xunit.Assert;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.UI;
using Song = ORVEN.Tests.Debug.TestCommands.Song;

namespace ORVEN.Tests.Debug;

[Collection("Engine")]
public sealed class CommandTests
{
    [Fact]
    public void Registry_RefusesDuplicates_NonStatic_AndUnsupportedParameters()
    {
        using var kit = ConsoleKit.Start();
        Assert.NotNull(Command.GetCommand("t-int"));
        Assert.Null(Command.GetCommand("t-double"));
        Assert.Null(Command.GetCommand("t-instance"));
        Assert.Equal("t-upper", Command.GetCommand("t-upper")!.Alias);

        // One recorded call shows that a single method answers to this name.
        kit.Run("t-int 3");
        Assert.Equal(["t-int"], TestCommands.Calls);
    }

    /// <summary>
    /// Each parameter reads name:type, followed by =default when it has one. Text defaults are
    /// quoted, a null default is written as null, and a command without parameters gives an empty
    /// string rather than empty brackets.
    /// </summary>
    public static TheoryData<string, string> Signatures => new()
    {
        { "help", "[command:string=null]" },
        { "framerate", "[framerate:int=-1]" },
        { "alias", "[alias:string, command:string]" },
        { "unalias", "[alias:string]" },
        { "t-all", "[count:int, scale:float, flag:bool, text:string, song:Song]" },
        { "t-defaults", "[n:int=-1, f:float=1, s:string=\"hi\", song:Song=Night, b:bool=True, none:string=null]" },
        { "t-quit", "" },
    };

    [Theory, MemberData(nameof(Signatures))]
    public void Signature_ShowsNamesTypesAndDefaults(string inCommand, string inSignature)
    {
        using var kit = ConsoleKit.Start();
        Assert.Equal(inSignature, Command.GetCommand(inCommand)!.Parameters);
    }

    [Fact]
    public void Help_ListsTheAliases_InNameOrderByCollation_NotByBytes()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("help");
        string line = Assert.Single(kit.Infos, l => l.StartsWith("All commands: "));
        string[] listed = line["All commands: ".Length..].Split(", ");
        // "T-Upper" sorts among the lower-case names, not before them; commands the game adds may
        // come between these, which keep this order among themselves.
        string[] known = ["alias", "framerate", "help", "t-all", "t-defaults", "t-int", "t-login", "t-pair", "t-quit", "t-throw", "t-upper", "unalias"];
        Assert.Equal(known, listed.Where(known.Contains));
        // Covers the whole list, so a name shown twice fails even if it is not among the known
        // ones.
        Assert.Equal(listed.Length, listed.Distinct().Count());
    }

    /// <summary>
    /// The answer is ":: ", the name and the signature, with the description on a second line if
    /// there is one. t-pair has none and gives one line; t-quit has no parameters and gives no
    /// brackets. An unknown name is answered with an Info line, not a warning.
    /// </summary>
    [Theory]
    [InlineData("help help", ":: help [command:string=null]\nDisplays help information for a command")]
    [InlineData("help t-all", ":: t-all [count:int, scale:float, flag:bool, text:string, song:Song]\nTakes one of each")]
    [InlineData("help t-pair", ":: t-pair [first:string, second:string]")]
    [InlineData("help t-quit", ":: t-quit\nQuits")]
    [InlineData("help nothing-here", "Unknown command: nothing-here")]
    public void Help_ForOneName(string inLine, string inExpected)
    {
        using var kit = ConsoleKit.Start();
        kit.Run(inLine);
        Assert.Equal(["> " + inLine, inExpected], kit.Infos);
    }

    /// <summary>
    /// A missing word and a bad word are treated differently. Without words, t-defaults gets its
    /// float default of 1, but with "x" in that place it gets 0. Quoted numbers and booleans may
    /// carry spaces, so " 7 " gives 7, and a quoted empty word gives empty text where a missing one
    /// gives null.
    /// </summary>
    public static TheoryData<string, object?[]> Conversions => new()
    {
        { "t-all 5 2.5 TRUE text night", [5, 2.5f, true, "text", Song.Night] },
        { "t-all \" 7 \" 1e2 \" false \" \"\" 1", [7, 100f, false, "", Song.Day] },
        // Words that do not parse: 0, 0.0, false; an enumeration keeps its default (none: the zero value).
        { "t-all x y maybe z bogus", [0, 0f, false, "z", Song.Title] },
        // Missing words without defaults: the zero value, or no text.
        { "t-all", [0, 0f, false, null, Song.Title] },
        { "t-defaults", [-1, 1f, "hi", Song.Night, true, null] },
        { "t-defaults 3 x y bogus FALSE", [3, 0f, "y", Song.Night, false, null] },
        // A number names a member only when one has it: the rest keep the default.
        { "t-defaults 0 0 s 2", [0, 0f, "s", Song.Night, true, null] },
        { "t-defaults 0 0 s 0", [0, 0f, "s", Song.Title, true, null] },
        { "t-defaults 0 0 s 7", [0, 0f, "s", Song.Night, true, null] },
        { "t-defaults 0 0 s -1", [0, 0f, "s", Song.Night, true, null] },
        { "t-all 0 0 no s 3", [0, 0f, false, "s", Song.Title] },
        // Extra words are ignored.
        { "t-int 5 6", [5] },
        // Two spaces give an empty word, which fails to parse; 60 is a word beyond the parameters.
        { "t-int  60", [0] },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Arguments_AreConvertedByType(string inLine, object?[] inExpected)
    {
        using var kit = ConsoleKit.Start();
        kit.Run(inLine);
        Assert.Equal(inExpected, Assert.Single(TestCommands.Args));
    }

    /// <summary>
    /// Without a word the default of -1 applies, while an unreadable word gives 0. The double space
    /// in the last row makes an empty first word, so the rate is 0 and the 60 is ignored.
    /// </summary>
    [Theory]
    [InlineData("framerate", -1)]
    [InlineData("framerate abc", 0)]
    [InlineData("framerate 45", 45)]
    [InlineData("framerate  60", 0)]
    public void Framerate_SetsTheTargetRate(string inLine, int inRate)
    {
        using var kit = ConsoleKit.Start();
        kit.Run(inLine);
        Assert.Equal(inRate, App.TargetFrameRate);
    }

    [Fact]
    public void Defaults_AreNeverChangedByAConversion()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("t-defaults 9 9 changed Day false");
        kit.Run("t-defaults");
        // Index 1 is the second run. If converting the first line had written into the stored
        // defaults, "changed" and Day would show up here.
        Assert.Equal([-1, 1f, "hi", Song.Night, true, null], TestCommands.Args[1]);
    }

    /// <summary>
    /// The typed word is compared without folding case, while names are stored in lower case.
    /// T-Upper is therefore not found, although t-upper is.
    /// </summary>
    [Theory]
    [InlineData("HELP")]
    [InlineData("Help")]
    [InlineData("T-Upper")]
    public void Lookup_IsExact_AndAliasesAreLowerCase(string inLine)
    {
        using var kit = ConsoleKit.Start();
        kit.Run(inLine);
        Assert.Contains(kit.Log.Warnings, w => w.Text == "[Command] Command with alias " + inLine + " does not exist.");
    }

    [Fact]
    public void EmptyLine_IsEchoedOnly()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("");
        // The echo of an empty line is still "> ", and no lookup is made that could warn about a
        // missing command.
        Assert.Equal(["> "], kit.Infos);
        Assert.Empty(kit.Log.Warnings);
    }

    [Fact]
    public void ErrorInsideACommand_IsLoggedAsAnException_AndTheConsoleGoesOn()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("t-throw");
        // Both parameters of alias lack defaults, so they arrive as null and the command throws.
        // This gives a second exception from a different command.
        kit.Run("alias");
        Assert.Contains(kit.Log.Exceptions, e => e.Text == "InvalidOperationException: thrown inside");
        Assert.Contains(kit.Log.Exceptions, e => e.Text.StartsWith("ArgumentNullException", StringComparison.Ordinal));
        kit.Run("t-quit");
        Assert.Equal(["t-quit"], TestCommands.Calls);
    }

    /// <summary>
    /// A space separates only when an even number of quotes follows it. In a "b c the first space
    /// has one quote after it and stays; the second has none and cuts, giving a "b and c, and
    /// removing the quotes leaves "a b" and "c". Leading, trailing and doubled spaces give empty
    /// words, and only the empty line gives a null command word.
    /// </summary>
    public static TheoryData<string, string?, string[]> Splits => new()
    {
        { "t-pair a b", "t-pair", ["a", "b"] },
        { "show \"one two\" \"three four\"", "show", ["one two", "three four"] },
        // An unbalanced quote: only the last space separates.
        { "a \"b c", "a b", ["c"] },
        { "x  y", "x", ["", "y"] },
        { " x", "", ["x"] },
        { "x ", "x", [""] },
        { "he\"l\"p me", "help", ["me"] },
        { "", null, [] },
    };

    [Theory, MemberData(nameof(Splits))]
    public void Splitter_KeepsQuotedPhrases_AndRemovesQuotes(string inLine, string? inWord, string[] inArgs)
    {
        using var kit = ConsoleKit.Start();
        var args = new List<string>();
        Assert.Equal(inWord, CommandLine.Resolve(inLine, args));
        Assert.Equal(inArgs, args);
    }

    [Fact]
    public void UnbalancedQuote_JoinsTheFirstWords_AndTheWarningNamesOnlyTheFirst()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("a \"b c");
        // The joined word "a b" may hold what was meant as an argument: the warning shows its first word only.
        Assert.Contains(kit.Log.Warnings, w => w.Text == "[Command] Command with alias a does not exist.");
    }

    [Fact]
    public void SplittingALongLine_TakesOnePassOverIt()
    {
        // Re-scanning the rest of the line at every space took seconds for 16,000 characters and
        // would take hours for this one.
        string line = "t-pair " + string.Concat(Enumerable.Repeat("\"a b\" c ", 100_000));
        var args = new List<string>();

        string? word = HangGuard.Run(() => CommandLine.Resolve(line, args), "splitting a line of " + line.Length + " characters");

        Assert.Equal("t-pair", word);
        // Each repetition adds two words, "a b" and "c", which makes 200,000. The space at the
        // very end adds one empty word, and t-pair is returned separately.
        Assert.Equal(200_001, args.Count);
        Assert.Equal("a b", args[0]);
    }

    [Fact]
    public void Split_CutsExactlyWhereTheSeparatorRuleDoes()
    {
        // The rule written as a pattern: a space followed by an even number of quotes to the end.
        var rule = new System.Text.RegularExpressions.Regex(" (?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)");
        // The fixed seed gives the same 2000 lines on each run, so a mismatch can be reproduced.
        var random = new Random(14);
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive, so lines have 1 to 23 characters, drawn from a, b,
            // space, quote and tab. The tab is there to show that it doesn't separate words.
            char[] line = new char[random.Next(1, 24)];
            for (int c = 0; c < line.Length; c++)
                line[c] = "ab \"\t"[random.Next(5)];
            string text = new(line);
            // Split leaves the quotes in the pieces, as the pattern does; Resolve is what removes
            // them. The groups in the pattern don't capture, since Regex.Split would add captured
            // text to its result.
            Assert.Equal(rule.Split(text), CommandLine.Split(text));
        }
    }

    [Fact]
    public void TheCommandField_TakesAtMostTheLineCap()
    {
        using var kit = ConsoleKit.Start();
        kit.Open();
        InputField field = kit.Panel<CommandComponent>().m_InputField!;

        // Sets the text from code rather than by typing, so the cap has to hold for assigned text
        // as well.
        field.Text = new string('x', 16_000);

        Assert.Equal(CommandComponent.MAX_LINE_LENGTH, field.Text.Length);
    }

    [Fact]
    public void QuotedPhrases_ArriveAsSingleArguments()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("t-pair \"Big news\" \"A client won\"");
        Assert.Equal(["Big news", "A client won"], TestCommands.Args[0]);
    }

    [Fact]
    public void Alias_RunsItsCommand_UntilRemoved()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("alias q t-quit");
        kit.Run("q");
        Assert.Equal(["t-quit"], TestCommands.Calls);
        kit.Run("unalias q");
        kit.Run("q");
        // The count is still 1 from the run before unalias, so the second q reached no command.
        Assert.Single(TestCommands.Calls);
        Assert.Contains(kit.Log.Warnings, w => w.Text == "[Command] Command with alias q does not exist.");
    }

    [Fact]
    public void Alias_WithTwoWords_TakesTheTypedWordsAfterIt()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("alias p \"t-pair first\"");
        // The alias expands to t-pair first, and the typed words follow as further arguments. The
        // typed phrase has to come through the expansion as one word.
        kit.Run("p \"typed word\"");
        Assert.Equal(["first", "typed word"], TestCommands.Args[0]);
    }

    [Fact]
    public void Alias_OfAnAlias_IsExpandedAgain()
    {
        using var kit = ConsoleKit.Start();
        // At this point b is neither an alias nor a command. Definitions are accepted without
        // looking up their target, and the chain a, b, t-quit is followed when a is run.
        kit.Run("alias a b");
        kit.Run("alias b t-quit");
        kit.Run("a");
        Assert.Equal(["t-quit"], TestCommands.Calls);
    }

    [Fact]
    public void Alias_NamedLikeACommand_HidesIt()
    {
        using var kit = ConsoleKit.Start();
        // Aliases are tried before commands, so help now leads to t-quit. Removing the alias
        // brings the command back, which shows it was hidden and not replaced.
        kit.Run("alias help t-quit");
        kit.Run("help");
        Assert.Equal(["t-quit"], TestCommands.Calls);
        Assert.DoesNotContain(kit.Infos, i => i.StartsWith("All commands", StringComparison.Ordinal));
        kit.Run("unalias help");
        kit.Run("help");
        Assert.Contains(kit.Infos, i => i.StartsWith("All commands", StringComparison.Ordinal));
    }

    [Fact]
    public void Alias_WithoutReplacement_ExpandsToNothing()
    {
        using var kit = ConsoleKit.Start();
        // The second word is missing, so the alias has no text. Running it leaves just the echo,
        // without a warning about an unknown command.
        kit.Run("alias e");
        kit.Log.Clear();
        kit.Run("e");
        Assert.Equal(["> e"], kit.Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Covers a pair, an alias that names itself and would gain a word at each expansion, and a
    /// ring of three entered in the middle.
    /// </summary>
    [Theory]
    [InlineData(new[] { "alias a b", "alias b a" }, "a")]
    [InlineData(new[] { "alias s \"s more\"" }, "s")]
    [InlineData(new[] { "alias x y", "alias y z", "alias z x" }, "y")]
    public void AliasCycle_EndsWithAWarning_AndRunsNothing(string[] inDefinitions, string inLine)
    {
        using var kit = ConsoleKit.Start();
        foreach (string definition in inDefinitions)
            kit.Run(definition);
        // Clears what the definitions logged, so the warning checked below must come from running
        // the alias.
        kit.Log.Clear();
        kit.Run(inLine);
        Assert.Contains(kit.Log.Warnings, w => w.Text.Contains("leads back to itself", StringComparison.Ordinal));
        Assert.Empty(kit.Log.Exceptions);
        Assert.Empty(TestCommands.Calls);
    }

    [Fact]
    public void PasswordCommand_IsEchoedByItsFirstWordOnly()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("t-login user s3cret");
        Assert.Equal(["user", "s3cret"], TestCommands.Args[0]);
        Assert.Contains("> t-login", kit.Infos);
        // Searches the whole captured log, so a password that appeared in a warning or an
        // exception would fail the test as well.
        Assert.False(kit.Log.Contains("s3cret"));
    }

    [Fact]
    public void PasswordReachedThroughAnAlias_IsNeverEchoed()
    {
        using var kit = ConsoleKit.Start();
        kit.Run("alias y t-login");
        kit.Run("y user s3cret");
        Assert.Equal(["user", "s3cret"], TestCommands.Args[0]);
        // The echo shows the word that was typed, y, and leaves out the rest. The alias therefore
        // has to be followed to t-login before the line is echoed.
        Assert.Contains("> y", kit.Infos);
        Assert.False(kit.Log.Contains("s3cret"));
    }

    [Fact]
    public void AliasHoldingAPassword_IsRefused_AndNotEchoed()
    {
        using var kit = ConsoleKit.Start();
        // The definition itself contains the password, so its echo stops after "alias" and the
        // text is not stored.
        kit.Run("alias x \"t-login user s3cret\"");
        Assert.False(DefaultCommands.GetAlias("x", out _));
        Assert.Contains("> alias", kit.Infos);
        Assert.Contains(kit.Log.Warnings, w => w.Text.Contains("cannot hold a password", StringComparison.Ordinal));
        Assert.False(kit.Log.Contains("s3cret"));

        // Through a second alias the definition is refused just the same.
        kit.Run("alias y t-login");
        // The text begins with y, not t-login, so the refusal depends on expanding y first.
        kit.Run("alias z \"y user s3cret\"");
        Assert.False(DefaultCommands.GetAlias("z", out _));
        Assert.False(kit.Log.Contains("s3cret"));
    }

    [Fact]
    public void AliasThatComesToHoldAPassword_IsDropped()
    {
        using var kit = ConsoleKit.Start();
        // q means nothing yet, so this text is accepted as harmless words.
        kit.Run("alias x \"q user s3cret\"");
        Assert.True(DefaultCommands.GetAlias("x", out _));
        // Defining q turns x into t-login user s3cret, so existing aliases have to be checked
        // again on each definition. x is dropped and the new alias q stays.
        kit.Run("alias q t-login");
        Assert.False(DefaultCommands.GetAlias("x", out _));
        Assert.True(DefaultCommands.GetAlias("q", out _));
    }

    [Fact]
    public void AliasOfTheCommandAlone_IsAllowed()
    {
        using var kit = ConsoleKit.Start();
        // One word after t-login is only the user name. The refusal starts with the second word,
        // where the password would stand.
        kit.Run("alias l \"t-login user\"");
        Assert.True(DefaultCommands.GetAlias("l", out string text));
        Assert.Equal("t-login user", text);
    }

    [Fact]
    public void ReturnInTheInputField_RunsTheLine_LosingFocusDoesNot()
    {
        using var kit = ConsoleKit.Start();
        kit.Open();
        var panel = kit.Panel<CommandComponent>();
        Stage.UI.InputField field = panel.m_InputField!;

        Assert.True(field.Focus());
        Keyboard.Type("t-int 4");
        kit.Session.Step();
        // Losing focus ends the editing but must not submit. The typed text stays in the field,
        // and Return runs it after focus comes back.
        field.Blur();
        Assert.Empty(TestCommands.Calls);
        Assert.Equal("t-int 4", field.Text);

        Assert.True(field.Focus());
        Keyboard.Tap(KeyCode.Return);
        kit.Session.Step();
        Assert.Equal(["t-int"], TestCommands.Calls);
        Assert.Equal("", field.Text);
        Assert.Contains("> t-int 4", kit.Infos);
    }

    [Fact]
    public void LineTypedWhileTheGameIsPaused_RunsAtOnce()
    {
        using var kit = ConsoleKit.Start();
        // Registers the module that pauses the engine's routines, so that the pause button has
        // that effect here.
        DebugConsole.RegisterModule(new ORVEN.SystemConsoleModule());
        kit.Open();
        kit.Panel<PauseComponent>().OnPauseClick();
        Stage.UI.InputField field = kit.Panel<CommandComponent>().m_InputField!;
        field.Focus();
        Keyboard.Type("t-quit");
        kit.Session.Step();
        Keyboard.Tap(KeyCode.Return);
        kit.Session.Step();
        Assert.Equal(["t-quit"], TestCommands.Calls);
        // The routines are still paused after the command ran, so running a line can't depend on a
        // routine making progress.
        Assert.True(Engine.Current.Routines.Paused);
    }

    [Fact]
    public void SubmitButton_RunsOnlyWhileThePanelIsOpen()
    {
        using var kit = ConsoleKit.Start();
        var panel = kit.Panel<CommandComponent>();
        // The text is set once, while the panel is closed. The refused submit has to leave it in
        // the field, because the button click after opening runs this same text.
        panel.m_InputField!.Text = "t-quit";
        panel.OnSubmitCommand();
        Assert.Empty(TestCommands.Calls);

        kit.Open();
        Assert.True(panel.m_SubmitButton!.Click());
        Assert.Equal(["t-quit"], TestCommands.Calls);
    }
}
