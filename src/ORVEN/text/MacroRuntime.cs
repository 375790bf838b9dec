using System.Globalization;
using System.Text;
using Stage;

namespace ORVEN.Text;

/// <summary>
/// Evaluates keys against a context bank and a bank set. One shared stack and four pooled builders
/// serve every evaluation, so evaluating allocates nothing but the result text (and nothing at all
/// for the one-instruction forms that every bank <c>Set</c> produces).
/// </summary>
public sealed class MacroRuntime
{
    public const string ERROR_STACK = "[UNKNOWN]";
    public const string ERROR_LOG = "[Macro] Unknown macro '{0}'";
    public const string ERROR_STRING_LOG = "[Macro] Unknown string '{0}'";
    public const string ERROR_DEPTH_LOG = "[Macro] Macros nested too deeply at '{0}'";
    public const string ERROR_BUILDER_LOG = "[Macro] Macros nested deeper than the pooled builders allow";
    public const string ERROR_BUDGET_LOG = "[Macro] Evaluating '{0}' went past {1} steps or {2} characters and was stopped";

    public const int STRING_BUILDER_COUNT = 4;
    public const int STRING_BUILDER_CAPACITY = 1024;

    /// <summary>
    /// Bound on nested key lookups in one evaluation. Aliases cost no builder, so without it a key
    /// that aliases itself (directly or through others) would recurse until the stack overflows.
    /// </summary>
    public const int MAX_CALL_DEPTH = 32;

    /// <summary>
    /// Bound on the instructions and key lookups of one evaluation, nested ones included. A bank read
    /// from a file is checked, so its programs never loop; keys may still call each other many times
    /// over (a text that inserts itself twice, at every level), and this ends that with "[UNKNOWN]".
    /// </summary>
    public const int MAX_STEPS = 100_000;

    /// <summary>Bound on the characters one evaluation appends, nested ones included (2 MB of text).</summary>
    public const int MAX_TEXT_LENGTH = 1 << 20;

    /// <summary>What one evaluation carries through its nested calls.</summary>
    public struct State
    {
        public Stack<string> Stack;
        public StringBankSet BankSet;
        public CompiledStringBank? Context;
        public int Depth;
        /// <summary>Instructions and lookups so far, against <see cref="MAX_STEPS"/>.</summary>
        public int Steps;
        /// <summary>Characters appended so far, against <see cref="MAX_TEXT_LENGTH"/>.</summary>
        public int Characters;
        /// <summary>Set once either bound is passed: every level then stops and gives "[UNKNOWN]".</summary>
        public bool OverBudget;
    }

    private readonly Stack<string> m_SharedStack = new(4);
    private readonly StringBuilder[] m_SharedStringBuilders = new StringBuilder[STRING_BUILDER_COUNT];
    private int m_StringBuilderStackIndex = STRING_BUILDER_COUNT;

    public MacroRuntime()
    {
        for (int i = 0; i < m_SharedStringBuilders.Length; i++)
            m_SharedStringBuilders[i] = new StringBuilder(STRING_BUILDER_CAPACITY);
    }

    /// <summary>Builders still free (tests).</summary>
    internal int FreeStringBuilders => m_StringBuilderStackIndex;

    /// <summary>Values on the shared stack (tests: an evaluation leaves it as it found it).</summary>
    internal int StackCount => m_SharedStack.Count;

    public string Evaluate(string inName, StringBankSet inBanks, CompiledStringBank? inContext, out bool outSuccess) =>
        Evaluate(StringMacros.StringToHash(inName), inBanks, inContext, out outSuccess, inName);

    public string Evaluate(int inId, StringBankSet inBanks, CompiledStringBank? inContext, out bool outSuccess) =>
        Evaluate(inId, inBanks, inContext, out outSuccess, null);

    private string Evaluate(int inId, StringBankSet inBanks, CompiledStringBank? inContext, out bool outSuccess, string? inName)
    {
        var state = new State { Stack = m_SharedStack, BankSet = inBanks, Context = inContext };
        bool success = true;
        int depth = m_SharedStack.Count;
        if (TryExecuteMacro(ref state, inId, ref success))
        {
            string result = m_SharedStack.Count > depth ? m_SharedStack.Pop() : string.Empty;
            if (state.OverBudget)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, ERROR_BUDGET_LOG, inName ?? inId.ToString(CultureInfo.InvariantCulture),
                    MAX_STEPS, MAX_TEXT_LENGTH));
                outSuccess = false;
                return ERROR_STACK;
            }
            outSuccess = success;
            return result;
        }

        LogUnknown(inName, inId);
        outSuccess = false;
        return ERROR_STACK;
    }

    /// <summary>Runs the macro of the first bank that holds the key; false (nothing pushed) when none does.</summary>
    public bool TryExecuteMacro(ref State ioState, int inId, ref bool ioSuccess)
    {
        CompiledStringBank? bank = null;
        Macro? macro;
        if (ioState.Context != null && ioState.Context.TryGetMacro(inId, out macro))
            bank = ioState.Context;
        else if (ioState.BankSet.Variables.TryGetMacro(inId, out macro))
            bank = ioState.BankSet.Variables;
        else if (ioState.BankSet.Locale.TryGetMacro(inId, out macro))
            bank = ioState.BankSet.Locale;
        else if (ioState.BankSet.Global.TryGetMacro(inId, out macro))
            bank = ioState.BankSet.Global;

        if (bank == null)
        {
            ioSuccess = false;
            return false;
        }

        if (!Spend(ref ioState))
        {
            ioSuccess = false;
            ioState.Stack.Push(ERROR_STACK);
            return true;
        }

        if (ioState.Depth >= MAX_CALL_DEPTH)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, ERROR_DEPTH_LOG, inId));
            ioSuccess = false;
            ioState.Stack.Push(ERROR_STACK);
            return true;
        }

        ioState.Depth++;
        try
        {
            ExecuteMacro(ref ioState, macro!, bank, ref ioSuccess);
        }
        finally
        {
            ioState.Depth--;
        }
        return true;
    }

    /// <summary>Runs one macro found in <paramref name="inBank"/>; leaves exactly one value on the stack.</summary>
    public void ExecuteMacro(ref State ioState, Macro inMacro, CompiledStringBank inBank, ref bool ioSuccess)
    {
        Stack<string> stack = ioState.Stack;
        OpCode[]? ops = inMacro.Operations;
        if (ops == null || ops.Length == 0)
        {
            stack.Push(string.Empty);
            return;
        }

        if (ops.Length == 1)
        {
            if (ops[0] == OpCode.CallMacroDirect)
            {
                CallMacro(ref ioState, inMacro.ArgAt(0), null, ERROR_STACK, ref ioSuccess);
                return;
            }
            if (ops[0] == OpCode.AppendStringDirect)
            {
                stack.Push(ReadString(inBank, inMacro.ArgAt(0), ref ioSuccess));
                return;
            }
        }

        if (m_StringBuilderStackIndex == 0)
        {
            // Every builder is held by an enclosing macro: refuse rather than share one.
            Log.Warning(ERROR_BUILDER_LOG);
            ioSuccess = false;
            stack.Push(ERROR_STACK);
            return;
        }

        // Values below this mark belong to the enclosing evaluation; a program that pops past it
        // reads the empty string instead.
        int stackBase = stack.Count;
        StringBuilder builder = GetStringBuilder();
        try
        {
            int count = ops.Length;
            int index = 0;
            while ((uint)index < (uint)count && Spend(ref ioState))
            {
                int next = index + 1;
                switch (ops[index])
                {
                    case OpCode.PushString:
                        stack.Push(ReadString(inBank, inMacro.ArgAt(index), ref ioSuccess));
                        break;
                    case OpCode.AppendString:
                        Append(ref ioState, builder, Pop(stack, stackBase));
                        break;
                    case OpCode.AppendStringDirect:
                        Append(ref ioState, builder, ReadString(inBank, inMacro.ArgAt(index), ref ioSuccess));
                        break;
                    case OpCode.CallMacro:
                    {
                        string name = Pop(stack, stackBase);
                        CallMacro(ref ioState, StringMacros.StringToHash(name), name, ERROR_STACK, ref ioSuccess);
                        break;
                    }
                    case OpCode.CallMacroDirect:
                        // Pushed values feed conditions: a variable held by no bank reads as false.
                        CallMacro(ref ioState, inMacro.ArgAt(index), null, string.Empty, ref ioSuccess);
                        break;
                    case OpCode.AppendMacroDirect:
                        CallMacro(ref ioState, inMacro.ArgAt(index), null, ERROR_STACK, ref ioSuccess);
                        Append(ref ioState, builder, Pop(stack, stackBase));
                        break;
                    case OpCode.JumpIfTrue:
                        if (Pop(stack, stackBase).Length != 0)
                            next = inMacro.ArgAt(index);
                        break;
                    case OpCode.JumpIfFalse:
                        if (Pop(stack, stackBase).Length == 0)
                            next = inMacro.ArgAt(index);
                        break;
                    case OpCode.Jump:
                        next = inMacro.ArgAt(index);
                        break;
                }
                index = next;
            }

            while (stack.Count > stackBase)
                stack.Pop();
            if (ioState.OverBudget)
            {
                ioSuccess = false;
                stack.Push(ERROR_STACK);
            }
            else
            {
                stack.Push(builder.ToString());
            }
        }
        finally
        {
            ReleaseStringBuilder();
        }
    }

    /// <summary>Counts one step; false once the evaluation is past either bound.</summary>
    private static bool Spend(ref State ioState)
    {
        if (ioState.OverBudget)
            return false;
        if (++ioState.Steps > MAX_STEPS)
            ioState.OverBudget = true;
        return !ioState.OverBudget;
    }

    private static void Append(ref State ioState, StringBuilder ioBuilder, string inText)
    {
        ioState.Characters += inText.Length;
        if (ioState.Characters > MAX_TEXT_LENGTH)
            ioState.OverBudget = true;
        else
            ioBuilder.Append(inText);
    }

    /// <summary>Takes the next free builder, emptied.</summary>
    public StringBuilder GetStringBuilder()
    {
        StringBuilder builder = m_SharedStringBuilders[--m_StringBuilderStackIndex];
        builder.Clear();
        return builder;
    }

    public void ReleaseStringBuilder() => m_StringBuilderStackIndex++;

    // Evaluates a nested key and leaves its value on the stack; a key held by no bank is logged,
    // fails the evaluation and leaves inMissing.
    private void CallMacro(ref State ioState, int inKey, string? inName, string inMissing, ref bool ioSuccess)
    {
        if (!TryExecuteMacro(ref ioState, inKey, ref ioSuccess))
        {
            LogUnknown(inName, inKey);
            ioState.Stack.Push(inMissing);
        }
    }

    private static string ReadString(CompiledStringBank inBank, int inId, ref bool ioSuccess)
    {
        if (inBank.TryGetString(inId, out string? value))
            return value ?? string.Empty;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, ERROR_STRING_LOG, inId));
        ioSuccess = false;
        return ERROR_STACK;
    }

    private static string Pop(Stack<string> inStack, int inBase) =>
        inStack.Count > inBase ? inStack.Pop() : string.Empty;

    private static void LogUnknown(string? inName, int inId)
    {
        if (inName != null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, ERROR_LOG, inName));
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture, ERROR_LOG, inId));
    }
}
