/*
 * Feeds hand-written programs to the bank reader and checks which it refuses and with what
 * message. ReadBank wraps one macro in a small JSON bank under key 7; the Refused rows must throw
 * a SerializerException, and the accepted rows must leave the key in the bank. Two further tests
 * tie the check to real use: programs from MacroCompiler must pass Verify, and a whole locale file
 * with a looping macro must fail to load.
 */
using System.Text;
using ORVEN.Text;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Text;

/// <summary>
/// Programs a bank file may hold that no compiler or bank edit makes: each would hang, overflow or
/// misread the first text that uses it, so the bank is refused when it is read, naming the macro.
/// </summary>
[Collection("Engine")]
public sealed class MacroProgramCheckTests
{
    /// <summary>
    /// The table has three strings, so ids 0 to 2 are valid and 3 is the first one past the end.
    /// </summary>
    private static CompiledStringBank ReadBank(string inMacro) =>
        Serializer.Read<CompiledStringBank>(Encoding.UTF8.GetBytes(
            "{\"macros\":{\"7\":" + inMacro + "},\"strings\":[\"\",\"1\",\"a\"],\"stringRefCount\":[1,1,1]}"), SerializerFormat.JSON);

    /// <summary>
    /// Op codes are written as numbers: 0 pushes a string, 1 appends a popped value, 2 appends a
    /// string by id, 4 calls a key, 7 and 8 jump. Without "ops", the single argument is the string
    /// id of one append. In the last row, instruction 1 pops the called value and either jumps to 3
    /// or falls to 2, which pushes, so 3 is reached with zero or one value on the stack.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a jump without its index, read as a jump to itself", """{"ops":[8]}""", "lacks the argument of Jump" },
        { "a jump back to itself", """{"ops":[8],"args":[0]}""", "jumps from instruction 0 to 0" },
        { "a push loop", """{"ops":[0,8],"args":[2,0]}""", "jumps from instruction 1 to 0" },
        { "an append loop", """{"ops":[2,8],"args":[2,0]}""", "jumps from instruction 1 to 0" },
        { "a jump past the end", """{"ops":[4,7],"args":[5,9]}""", "jumps from instruction 1 to 9" },
        { "an unknown op code", """{"ops":[2,9],"args":[2,0]}""", "unknown op code 9" },
        { "a negative op code", """{"ops":[-1]}""", "unknown op code -1" },
        { "a string past the table", """{"ops":[2],"args":[3]}""", "refers to string 3 of 3" },
        { "a negative string id", """{"args":[-1]}""", "refers to string -1 of 3" },
        { "arguments past the program", """{"ops":[2],"args":[2,2]}""", "has 2 arguments for 1 instructions" },
        { "a pop of nothing", """{"ops":[1]}""", "pops a value it never pushed at instruction 0" },
        { "a condition on nothing", """{"ops":[7,2],"args":[2,2]}""", "pops a value it never pushed at instruction 0" },
        { "two paths meeting with different values pushed", """{"ops":[4,6,0],"args":[5,3,2]}""", "reaches instruction 3" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void ABankHoldingAMalformedProgram_IsRefused_NamingTheMacro(string inCase, string inMacro, string inFault)
    {
        SerializerException error = HangGuard.Run(() => Assert.Throws<SerializerException>(() => ReadBank(inMacro)), inCase);

        // The space after 7 matters: without it, a message about macro 70 would match too.
        Assert.Contains("macro 7 ", error.Message);
        Assert.Contains(inFault, error.Message);
    }

    /// <summary>
    /// These mark how far the check goes. Key 99 is in no bank and still passes, since only string
    /// ids are matched against the table. A jump to 5 in a five-instruction program is a regular
    /// exit. Arguments may be fewer than instructions as long as those left without one need none,
    /// as with op codes 3 and 1.
    /// </summary>
    [Theory]
    [InlineData("""{"args":[2]}""")]                                  // the shared single append
    [InlineData("""{"ops":[4],"args":[99]}""")]                       // an alias
    [InlineData("""{"ops":[4,7,2,8,2],"args":[5,4,2,5,0]}""")]        // ?(if x)a?(else)b?(endif) as compiled
    [InlineData("""{"ops":[0,3,1],"args":[2]}""")]                    // push, call by name, append
    [InlineData("""{"ops":[]}""")]
    public void ProgramsOfTheShapesBanksAreMadeOf_AreRead(string inMacro)
    {
        CompiledStringBank bank = ReadBank(inMacro);
        Assert.True(bank.Contains(7));
    }

    [Fact]
    public void EveryTextTheCompilerMakes_PassesTheCheck()
    {
        var compiler = new MacroCompiler(null);
        string[] texts =
        [
            "", "plain", "Hello $(name)!", "$()", "?(if a)A?(endif)", "?(if not a)A?(else)B?(endif)",
            "?(if a)?(elif b)B?(elif not c)C?(else)D?(endif)", "x?(if a)?(if b)ab?(else)a?(endif)?(endif)y$(z)",
            "?(if a)?(endif)", "?(if a)?(else)?(endif)",
        ];
        // ToArray forces the compiles to happen here. A lazy sequence would run them in the loop
        // below, after the string table had been read, and Verify would get too small a count.
        var macros = texts.Select(compiler.Compile).ToArray();
        compiler.GetStringTable(out string[] strings, out _);

        foreach (Macro macro in macros)
            Assert.Null(macro.Verify(strings.Length));
    }

    /// <summary>
    /// Building and writing the bank raise no error; the loop is found on reading. Instruction 0
    /// appends and 1 jumps back to it, under a negative key that the message must print with its
    /// sign.
    /// </summary>
    [Fact]
    public void ALocaleFileHoldingALoop_IsRefused_InItsFileForm()
    {
        var bank = new CompiledStringBank(
            new Dictionary<int, Macro> { [-42] = new Macro([OpCode.AppendStringDirect, OpCode.Jump], [2, 0]) },
            ["", "1", "looping"], [1, 1, 1]);
        byte[] file = Serializer.Write(LocaleDB.Create("en", bank, new Dictionary<string, string>()), LocaleDB.FORMAT);

        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.Read<LocaleDB>(file));
        Assert.Contains("macro -42 jumps from instruction 1 to 0", error.Message);
    }
}
