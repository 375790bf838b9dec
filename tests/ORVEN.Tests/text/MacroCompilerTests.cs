/*
 * Pins the translation of macro text into instructions, and the messages for text that cannot be
 * translated. Each test compiles with a MacroCompiler, flattens the Macro through Shape into op
 * code and argument pairs, and compares them with a hand-written program. A compiler gathers
 * strings and referenced names over its successive Compile calls, so GetStringTable and
 * GetReferencedMacros are read after the last one. Tests that expect string ids from 0 therefore
 * start from a new compiler.
 */
using ORVEN.Text;

namespace ORVEN.Tests.Text;

public class MacroCompilerTests
{
    /// <summary>
    /// Expected keys go through the same hash the compiler uses, so the tables below fix the
    /// instruction layout and not particular hash values.
    /// </summary>
    private static int H(string inName) => StringMacros.StringToHash(inName);

    /// <summary>
    /// Tuples compare by value, so a failed assertion shows whole instructions. An empty program
    /// gives an empty range, and Operations is then not touched.
    /// </summary>
    private static (OpCode Op, int Arg)[] Shape(Macro inMacro) =>
        Enumerable.Range(0, inMacro.Length).Select(i => (inMacro.Operations![i], inMacro.ArgAt(i))).ToArray();

    [Fact]
    public void PlainText_IsOneAppendString_AndRepeatsShareTheTableEntry()
    {
        var compiler = new MacroCompiler(null);
        Macro first = compiler.Compile("Plain text");
        // The second result is dropped on purpose: only its effect on the shared table matters.
        // The text keeps one entry and its reference count rises to 2.
        compiler.Compile("Plain text");

        Assert.Equal(new[] { (OpCode.AppendStringDirect, 0) }, Shape(first));
        compiler.GetStringTable(out string[] strings, out int[] counts);
        Assert.Equal(new[] { "Plain text" }, strings);
        Assert.Equal(new[] { 2 }, counts);
    }

    /// <summary>
    /// String ids follow first appearance, "Hello " as 0 and "!" as 1, while the variable's
    /// argument is the hash of its name. The blanks inside the marker are removed before hashing;
    /// otherwise the key would not equal H("name").
    /// </summary>
    [Fact]
    public void Variable_IsTrimmed_AndReferenced()
    {
        var compiler = new MacroCompiler(null);
        Macro macro = compiler.Compile("Hello $( name )!");

        Assert.Equal(new[] { (OpCode.AppendStringDirect, 0), (OpCode.AppendMacroDirect, H("name")), (OpCode.AppendStringDirect, 1) },
            Shape(macro));
        compiler.GetStringTable(out string[] strings, out _);
        Assert.Equal(new[] { "Hello ", "!" }, strings);
        compiler.GetReferencedMacros(out HashSet<string> names);
        Assert.Equal(new[] { "name" }, names);
    }

    /// <summary>
    /// Jump arguments are absolute instruction indexes, and one equal to the program's length
    /// leaves the program. In the he/she row, a false condition jumps from 1 to 4 and appends
    /// string 1, while a true one appends string 0 and jumps from 3 to 5, the end. "if not" differs
    /// only in using JumpIfTrue.
    /// </summary>
    public static TheoryData<string, (OpCode, int)[]> Shapes => new()
    {
        { "?(if x)a?(endif)", new[] { (OpCode.CallMacroDirect, H("x")), (OpCode.JumpIfFalse, 3), (OpCode.AppendStringDirect, 0) } },
        { "?(IF x)a?(EndIf)", new[] { (OpCode.CallMacroDirect, H("x")), (OpCode.JumpIfFalse, 3), (OpCode.AppendStringDirect, 0) } },
        { "?(if not x)a?(endif)", new[] { (OpCode.CallMacroDirect, H("x")), (OpCode.JumpIfTrue, 3), (OpCode.AppendStringDirect, 0) } },
        {
            "?(if male)he?(else)she?(endif)",
            new[]
            {
                (OpCode.CallMacroDirect, H("male")), (OpCode.JumpIfFalse, 4), (OpCode.AppendStringDirect, 0),
                (OpCode.Jump, 5), (OpCode.AppendStringDirect, 1),
            }
        },
        {
            "?(if a)A?(elif not b)B?(else)C?(endif)",
            new[]
            {
                (OpCode.CallMacroDirect, H("a")), (OpCode.JumpIfFalse, 4), (OpCode.AppendStringDirect, 0), (OpCode.Jump, 9),
                (OpCode.CallMacroDirect, H("b")), (OpCode.JumpIfTrue, 8), (OpCode.AppendStringDirect, 1), (OpCode.Jump, 9),
                (OpCode.AppendStringDirect, 2),
            }
        },
        {
            // The inner block's jumps stay inside it.
            "?(if a)?(if b)x?(endif)y?(endif)",
            new[]
            {
                (OpCode.CallMacroDirect, H("a")), (OpCode.JumpIfFalse, 6), (OpCode.CallMacroDirect, H("b")),
                (OpCode.JumpIfFalse, 5), (OpCode.AppendStringDirect, 0), (OpCode.AppendStringDirect, 1),
            }
        },
        // A name written as a key is that key: a variable known only by its hash can be named.
        { "$(#-579792430) days", new[] { (OpCode.AppendMacroDirect, -579792430), (OpCode.AppendStringDirect, 0) } },
        { "?(if #2102296381)h?(endif)", new[] { (OpCode.CallMacroDirect, 2102296381), (OpCode.JumpIfFalse, 3), (OpCode.AppendStringDirect, 0) } },
        // Not a key: hashed as any name.
        { "$(#x1)", new[] { (OpCode.AppendMacroDirect, H("#x1")) } },
        { "$(#)", new[] { (OpCode.AppendMacroDirect, H("#")) } },
        { "$[ and ?[ are text)", new[] { (OpCode.AppendStringDirect, 0) } },
        { "$()", Array.Empty<(OpCode, int)>() },
    };

    /// <summary>
    /// A new compiler per row keeps the string ids of one row from shifting those of the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Compile_ProducesTheInstructionShape(string inText, (OpCode, int)[] inExpected)
    {
        Assert.Equal(inExpected, Shape(new MacroCompiler(null).Compile(inText)));
    }

    /// <summary>
    /// Each row breaks one rule of the block syntax. Two different mistakes share
    /// ERROR_MISPLACED_CONDITION: a marker with no keyword, "?(x)", and a condition given to a
    /// branch that takes none, "?(else y)".
    /// </summary>
    [Theory]
    [InlineData("a?(if x)b", MacroCompiler.ERROR_UNCLOSED_SCOPE)]
    [InlineData("a$(b", MacroCompiler.ERROR_UNCLOSED_MARKER)]
    [InlineData("?(if x", MacroCompiler.ERROR_UNCLOSED_MARKER)]
    [InlineData("a?(else)b", MacroCompiler.ERROR_MISPLACED_BRANCH)]
    [InlineData("a?(elif x)b", MacroCompiler.ERROR_MISPLACED_BRANCH)]
    [InlineData("a?(endif)", MacroCompiler.ERROR_MISPLACED_ENDIF)]
    [InlineData("?(if x)a?(endif)?(endif)", MacroCompiler.ERROR_MISPLACED_ENDIF)]
    [InlineData("?(if x)a?(else)b?(else)c?(endif)", MacroCompiler.ERROR_BRANCH_AFTER_ELSE)]
    [InlineData("?(if x)a?(else)b?(elif y)c?(endif)", MacroCompiler.ERROR_BRANCH_AFTER_ELSE)]
    [InlineData("?(x)a", MacroCompiler.ERROR_MISPLACED_CONDITION)]
    [InlineData("?(if x)a?(else y)b?(endif)", MacroCompiler.ERROR_MISPLACED_CONDITION)]
    public void SyntaxErrors_FailTheCompile(string inText, string inMessage)
    {
        // One compiler serves both the failing and the following compile, so a scope left open by
        // the error would show up in the second.
        var compiler = new MacroCompiler(null);
        var error = Assert.Throws<FormatException>(() => compiler.Compile(inText));
        Assert.Equal(inMessage, error.Message);

        // The compiler is usable again afterwards.
        Assert.Equal(new[] { OpCode.AppendStringDirect }, compiler.Compile("ok").Operations);
    }

    /// <summary>
    /// The constant is put into the text before strings are cut from it, so the table holds the
    /// single entry "Hi Ana" and no separate piece for the replaced name.
    /// </summary>
    [Fact]
    public void CompileTimeConstants_AreReplacedFirst()
    {
        var compiler = new MacroCompiler(new Dictionary<string, string> { ["NAME"] = "Ana" });
        compiler.Compile("Hi NAME");
        compiler.GetStringTable(out string[] strings, out _);
        Assert.Equal(new[] { "Hi Ana" }, strings);
    }

    [Fact]
    public void WhiteSpaceInsideElseAndEndif_IsAccepted()
    {
        // Five instructions are the call, the conditional jump, the append of "a", the jump over
        // the else part and the append of "b". A keyword missed because of its blanks would change
        // that count or throw.
        Macro macro = new MacroCompiler(null).Compile("?( if x )a?( else )b?( endif )");
        Assert.Equal(5, macro.Length);
    }
}
