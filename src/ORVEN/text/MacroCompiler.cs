/*
 * Turns marked-up text into instruction lists for MacroRuntime, in two passes over reused buffers.
 * Compile loads the working text and substitutes constants, ParseTokens cuts it into tokens, and
 * CompileInstructions turns those into opcodes, with one SequenceLinker per open if-block filling
 * in jump targets once they are known. The buffers are cleared around each text, while the string
 * table, its counts and the referenced names keep growing. A string id in an instruction is a
 * position in that table, so read the table after the last Compile that should be in it. Because
 * the buffers are shared, one instance cannot compile two texts at once.
 */
using System.Globalization;
using System.Text;

namespace ORVEN.Text;

/// <summary>
/// Compiles the text language of the banks into macros: literal text, "$(" name ")" to insert
/// another key's value (a name may also be "#" and the decimal key itself), and "?(if name)",
/// "?(if not name)", "?(elif ...)", "?(else)", "?(endif)" for conditional parts. The literals of
/// every text compiled by one compiler go into one shared string table, so a bank's texts are
/// compiled in sequence and the table is read once at the end.
/// </summary>
public sealed class MacroCompiler
{
    public const string ERROR_UNCLOSED_MARKER = "Syntax error - unclosed tags or macros";
    /// <summary>
    /// Raised when the tokens run out while an if still lacks its endif; a missing ")" is found
    /// earlier, in ParseTokens, and gives ERROR_UNCLOSED_MARKER.
    /// </summary>
    public const string ERROR_UNCLOSED_SCOPE = "Syntax error - unclosed tag scopes";
    public const string ERROR_MISPLACED_BRANCH = "Syntax error - else or elif without an open if";
    public const string ERROR_BRANCH_AFTER_ELSE = "Syntax error - else or elif after else";
    public const string ERROR_MISPLACED_ENDIF = "Syntax error - endif without an open if";
    public const string ERROR_MISPLACED_CONDITION = "Syntax error - condition outside if or elif";

    public enum TokenType
    {
        BEGIN_TAG = 0,
        IF = 1,
        ELSE = 2,
        ELIF = 3,
        ENDIF = 4,
        NOT = 5,
        BEGIN_MACRO = 6,
        END_MACRO_OR_TAG = 7,
        LITERAL = 8,
        MACRO = 9,
    }

    public struct Token
    {
        public TokenType Type;
        /// <summary>
        /// Set for LITERAL (the raw text) and MACRO (the trimmed name); the other token types leave
        /// it null.
        /// </summary>
        public string? Value;

        public Token(TokenType inType, string? inValue = null)
        {
            Type = inType;
            Value = inValue;
        }

        public override readonly string ToString() => Value == null ? Type.ToString() : Type + " '" + Value + "'";
    }

    /// <summary>The open jumps of one if-block.</summary>
    public sealed class SequenceLinker
    {
        /// <summary>Index of the conditional jump still waiting for its target, -1 when none.</summary>
        public int PrevPointer = -1;

        /// <summary>Indexes of the unconditional jumps that must land after the block.</summary>
        public readonly List<int> PointersToEnd = new();

        /// <summary>Whether the block has had its "else" (a further else or elif is an error).</summary>
        public bool HasElse;

        public void Begin()
        {
            PrevPointer = -1;
            PointersToEnd.Clear();
            HasElse = false;
        }

        public void PointToNext(int inIndex) => PrevPointer = inIndex;

        public void PointToEnd(int inIndex) => PointersToEnd.Add(inIndex);

        /// <summary>
        /// Aims the waiting conditional jump at inTarget, the first instruction of the next branch,
        /// and forgets it so that a later End does not aim it again.
        /// </summary>
        public void Advance(int inTarget, List<CompilerInstruction> ioInstructions)
        {
            if (PrevPointer < 0)
                return;
            // The opcode is carried over, since it holds whether the tag was negated (JumpIfTrue)
            // or not (JumpIfFalse); only the -1 placeholder changes.
            ioInstructions[PrevPointer] = new CompilerInstruction(ioInstructions[PrevPointer].Operation, inTarget);
            PrevPointer = -1;
        }

        public void End(int inTarget, List<CompilerInstruction> ioInstructions)
        {
            // Without an else, the last condition has no branch to fall to, so its jump also goes
            // past the block.
            if (PrevPointer != -1)
                Advance(inTarget, ioInstructions);
            for (int i = 0; i < PointersToEnd.Count; i++)
                ioInstructions[PointersToEnd[i]] = new CompilerInstruction(ioInstructions[PointersToEnd[i]].Operation, inTarget);
        }
    }

    private static readonly string[] KEYWORDS = { "if", "not", "elif", "else", "endif" };
    /// <summary>
    /// Parallel to KEYWORDS: TryKeyword uses the same index in both, so change them together.
    /// </summary>
    private static readonly TokenType[] KEYWORD_TOKENS = { TokenType.IF, TokenType.NOT, TokenType.ELIF, TokenType.ELSE, TokenType.ENDIF };

    private readonly List<Token> m_Tokens = new(16);
    private readonly List<CompilerInstruction> m_Instructions = new(16);
    private readonly Stack<SequenceLinker> m_SequenceLinkers = new();
    private readonly StringBuilder m_StringBuilder = new(256);
    private readonly Dictionary<string, string>? m_CompileTimeConstants;
    /// <summary>
    /// A string's position here is the id that AppendStringDirect carries, so entries are only
    /// appended; removing or reordering them would break macros already compiled.
    /// </summary>
    private readonly List<string> m_StringTable = new(5000);
    private readonly List<int> m_StringTableRefCount = new(5000);
    private readonly Dictionary<string, int> m_StringTableIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_ReferencedMacros = new(StringComparer.Ordinal);

    public MacroCompiler(Dictionary<string, string>? inCompileTimeConstants)
    {
        m_CompileTimeConstants = inCompileTimeConstants;
    }

    /// <summary>Compiles one text. Fails with a <see cref="FormatException"/> on a syntax error.</summary>
    public Macro Compile(string? inText)
    {
        Reset();
        try
        {
            // Appending null adds nothing, so null text yields no instructions, just like empty
            // text.
            m_StringBuilder.Append(inText);
            // Runs before tokenizing, so a constant may stand inside a marker, and its value may
            // itself contain markers that are then compiled.
            ReplaceCompileTimeConstants();
            ParseTokens();
            CompileInstructions();
            // The span is a view of the list's own storage, so the macro must be built before the
            // finally block clears the list.
            return new Macro(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Instructions));
        }
        finally
        {
            // Runs after a FormatException too, so a failed text leaves no tokens or open linkers
            // behind.
            Reset();
        }
    }

    /// <summary>Copies of the string table and its counts ("strings" and "stringRefCount" of the bank).</summary>
    public void GetStringTable(out string[] outStrings, out int[] outRefCounts)
    {
        outStrings = m_StringTable.ToArray();
        outRefCounts = m_StringTableRefCount.ToArray();
    }

    /// <summary>Every name the compiled texts refer to (the set itself).</summary>
    public void GetReferencedMacros(out HashSet<string> outNames) => outNames = m_ReferencedMacros;

    /// <summary>Whether <paramref name="inWord"/> stands at <paramref name="inIndex"/> of the working text.</summary>
    public bool Match(int inIndex, string inWord, bool inIgnoreCase)
    {
        if (inIndex < 0 || inIndex + inWord.Length > m_StringBuilder.Length)
            return false;
        for (int i = 0; i < inWord.Length; i++)
        {
            char a = m_StringBuilder[inIndex + i];
            char b = inWord[i];
            if (inIgnoreCase)
            {
                a = char.ToLowerInvariant(a);
                b = char.ToLowerInvariant(b);
            }
            if (a != b)
                return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="inWord"/> stands at <paramref name="inIndex"/> of <paramref name="inText"/> (exact case).</summary>
    public static bool Match(string inText, int inIndex, string inWord)
    {
        if (inIndex < 0 || inIndex + inWord.Length > inText.Length)
            return false;
        return string.CompareOrdinal(inText, inIndex, inWord, 0, inWord.Length) == 0;
    }

    /// <summary>
    /// Clears only what belongs to a single text; the string table, its counts and index, and the
    /// referenced names must survive from text to text.
    /// </summary>
    private void Reset()
    {
        m_StringBuilder.Clear();
        m_Tokens.Clear();
        m_Instructions.Clear();
        m_SequenceLinkers.Clear();
    }

    private void ReplaceCompileTimeConstants()
    {
        if (m_CompileTimeConstants == null)
            return;
        foreach (KeyValuePair<string, string> constant in m_CompileTimeConstants)
        {
            // StringBuilder.Replace throws on an empty search string, so an empty key is passed
            // over.
            if (constant.Key.Length != 0)
                m_StringBuilder.Replace(constant.Key, constant.Value);
        }
    }

    /// <summary>
    /// Scans once, with start marking the first character not yet put in a token and depth being 0
    /// in literal text or 1 inside a marker. "Hi $(name)" gives LITERAL 'Hi ', BEGIN_MACRO, MACRO
    /// 'name', END_MACRO_OR_TAG.
    /// </summary>
    private void ParseTokens()
    {
        StringBuilder text = m_StringBuilder;
        int start = 0;
        int depth = 0;
        int a = 0;
        while (a < text.Length)
        {
            char c = text[a];
            if (c == '$' && Match(a, "$(", false))
            {
                // Markers do not nest: inside an open one, "$(" is ordinary text and becomes part
                // of the name.
                if (depth == 0)
                {
                    AddPending(TokenType.LITERAL, start, a, false);
                    m_Tokens.Add(new Token(TokenType.BEGIN_MACRO));
                    depth = 1;
                    a += 2;
                    start = a;
                    continue;
                }
            }
            else if (c == ')')
            {
                // A ")" outside a marker is plain text and stays in the literal.
                if (depth == 1)
                {
                    AddPending(TokenType.MACRO, start, a, true);
                    m_Tokens.Add(new Token(TokenType.END_MACRO_OR_TAG));
                    depth = 0;
                    a += 1;
                    start = a;
                    continue;
                }
            }
            else if (c == '?' && Match(a, "?(", false))
            {
                if (depth == 0)
                {
                    AddPending(TokenType.LITERAL, start, a, false);
                    m_Tokens.Add(new Token(TokenType.BEGIN_TAG));
                    depth = 1;
                    a += 2;
                    start = a;
                    continue;
                }
            }
            else if (depth == 1 && TryKeyword(a, out int length, out TokenType keyword))
            {
                if (KeywordAllowed(keyword))
                {
                    m_Tokens.Add(new Token(keyword));
                    a += length;
                    // Moving start past the keyword drops what came before it, so the space
                    // between "if" and "not" in "?(if not x)" never becomes a name.
                    start = a;
                    continue;
                }
            }
            a++;
        }

        // Emits the text after the last marker; a text with no markers becomes just this one
        // literal.
        AddPending(TokenType.LITERAL, start, text.Length, false);
        if (depth != 0)
            throw new FormatException(ERROR_UNCLOSED_MARKER);
    }

    // Only the first keyword that stands at the position is considered.
    private bool TryKeyword(int inIndex, out int outLength, out TokenType outType)
    {
        for (int i = 0; i < KEYWORDS.Length; i++)
        {
            if (Match(inIndex, KEYWORDS[i], true))
            {
                outLength = KEYWORDS[i].Length;
                outType = KEYWORD_TOKENS[i];
                return true;
            }
        }
        outLength = 0;
        outType = default;
        return false;
    }

    /// <summary>
    /// Lets a keyword count only where the grammar expects it: "not" right after if or elif, the
    /// others right after "?(". In "$(if)" the last token is BEGIN_MACRO, so "if" is read as a
    /// name.
    /// </summary>
    private bool KeywordAllowed(TokenType inKeyword)
    {
        if (m_Tokens.Count == 0)
            return false;
        TokenType last = m_Tokens[^1].Type;
        return inKeyword == TokenType.NOT
            ? last == TokenType.IF || last == TokenType.ELIF
            : last == TokenType.BEGIN_TAG;
    }

    private void AddPending(TokenType inType, int inStart, int inEnd, bool inTrim)
    {
        // Adjacent markers such as "$(a)$(b)" produce no empty literal. The test precedes
        // trimming, so a blank run before ")" still gives a MACRO token with an empty value.
        if (inEnd <= inStart)
            return;
        string value = m_StringBuilder.ToString(inStart, inEnd - inStart);
        m_Tokens.Add(new Token(inType, inTrim ? value.Trim() : value));
    }

    private void CompileInstructions()
    {
        int i = 0;
        while (i < m_Tokens.Count)
        {
            Token token = m_Tokens[i];
            switch (token.Type)
            {
                case TokenType.LITERAL:
                    m_Instructions.Add(new CompilerInstruction(OpCode.AppendStringDirect, AddToStringTable(token.Value!)));
                    i++;
                    break;
                case TokenType.BEGIN_MACRO:
                    i = CompileMacro(i + 1);
                    break;
                case TokenType.BEGIN_TAG:
                    i = CompileTag(i + 1);
                    break;
                default:
                    i++;
                    break;
            }
        }

        // A linker left here belongs to an if without endif, whose jumps may still hold the -1
        // placeholder.
        if (m_SequenceLinkers.Count != 0)
            throw new FormatException(ERROR_UNCLOSED_SCOPE);
    }

    // A name written "#" and a decimal key stands for that key, as a text's name may in the banks'
    // sources: so a text can insert or test a variable that is known only by its hash.
    private static int KeyOfName(string inName) =>
        inName.Length >= 2 && inName[0] == '#'
        && int.TryParse(inName.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key)
            ? key
            : StringMacros.StringToHash(inName);

    /// <summary>
    /// Returns the id of a literal, storing each distinct string once. Adding "A", "B", "A" to an
    /// empty table returns 0, 1, 0 and leaves counts 2 and 1.
    /// </summary>
    private int AddToStringTable(string inText)
    {
        if (m_StringTableIndex.TryGetValue(inText, out int index))
        {
            m_StringTableRefCount[index]++;
            return index;
        }
        index = m_StringTable.Count;
        m_StringTable.Add(inText);
        m_StringTableRefCount.Add(1);
        m_StringTableIndex.Add(inText, index);
        return index;
    }

    // Returns the token index after the closing ")".
    private int CompileMacro(int inIndex)
    {
        int i = inIndex;
        for (; i < m_Tokens.Count && m_Tokens[i].Type != TokenType.END_MACRO_OR_TAG; i++)
        {
            Token token = m_Tokens[i];
            if (token.Type != TokenType.MACRO || string.IsNullOrEmpty(token.Value))
                continue;
            // Records the name as written, so "#-12" is kept in that form while the instruction
            // gets the key -12.
            m_ReferencedMacros.Add(token.Value);
            m_Instructions.Add(new CompilerInstruction(OpCode.AppendMacroDirect, KeyOfName(token.Value)));
        }
        return i + 1;
    }

    // Returns the token index after the closing ")".
    private int CompileTag(int inIndex)
    {
        bool jumpWhenTrue = false;
        // The keyword that opened this tag decides whether a condition may follow.
        TokenType keyword = TokenType.BEGIN_TAG;
        int i = inIndex;
        for (; i < m_Tokens.Count && m_Tokens[i].Type != TokenType.END_MACRO_OR_TAG; i++)
        {
            Token token = m_Tokens[i];
            switch (token.Type)
            {
                case TokenType.IF:
                {
                    keyword = TokenType.IF;
                    var linker = new SequenceLinker();
                    linker.Begin();
                    // Nested ifs stack up, so else, elif and endif act on the innermost open
                    // block.
                    m_SequenceLinkers.Push(linker);
                    break;
                }
                case TokenType.ELSE:
                case TokenType.ELIF:
                {
                    if (m_SequenceLinkers.Count == 0)
                        throw new FormatException(ERROR_MISPLACED_BRANCH);
                    SequenceLinker linker = m_SequenceLinkers.Peek();
                    if (linker.HasElse)
                        throw new FormatException(ERROR_BRANCH_AFTER_ELSE);
                    if (token.Type == TokenType.ELSE)
                        linker.HasElse = true;
                    keyword = token.Type;
                    // The count before Add is the index of the Jump about to be added, which ends
                    // the previous branch by skipping the rest of the block.
                    linker.PointToEnd(m_Instructions.Count);
                    m_Instructions.Add(new CompilerInstruction(OpCode.Jump, -1));
                    // Must follow the Add: the count now points past that Jump, where the new
                    // branch begins, so a failed condition lands there.
                    linker.Advance(m_Instructions.Count, m_Instructions);
                    break;
                }
                case TokenType.NOT:
                    jumpWhenTrue = !jumpWhenTrue;
                    break;
                case TokenType.MACRO:
                {
                    string name = token.Value ?? string.Empty;
                    if (keyword != TokenType.IF && keyword != TokenType.ELIF)
                    {
                        // White space after "else" or "endif" is no condition.
                        if (name.Length == 0 && keyword != TokenType.BEGIN_TAG)
                            break;
                        throw new FormatException(ERROR_MISPLACED_CONDITION);
                    }
                    m_ReferencedMacros.Add(name);
                    // Leaves the value on the runtime stack for the jump that follows to pop. For
                    // a key held by no bank the runtime pushes an empty string, which tests as
                    // false, but also marks the evaluation as failed.
                    m_Instructions.Add(new CompilerInstruction(OpCode.CallMacroDirect, KeyOfName(name)));
                    SequenceLinker linker = m_SequenceLinkers.Peek();
                    linker.PointToNext(m_Instructions.Count);
                    // The body is skipped when the condition fails, so "if x" jumps on an empty
                    // value and "if not x" on a non-empty one.
                    m_Instructions.Add(new CompilerInstruction(jumpWhenTrue ? OpCode.JumpIfTrue : OpCode.JumpIfFalse, -1));
                    // One condition per tag.
                    keyword = TokenType.MACRO;
                    break;
                }
                case TokenType.ENDIF:
                {
                    if (m_SequenceLinkers.Count == 0)
                        throw new FormatException(ERROR_MISPLACED_ENDIF);
                    // When the endif closes the text, the target equals the instruction count, and
                    // the runtime loop ends on reaching that index.
                    m_SequenceLinkers.Pop().End(m_Instructions.Count, m_Instructions);
                    keyword = TokenType.ENDIF;
                    break;
                }
            }
        }
        return i + 1;
    }
}
