using Stage.Serialization;

namespace ORVEN.Text;

/// <summary>
/// A compiled macro: a tiny stack program over the string table of the bank that holds it.
/// Macros are shared by reference between banks after a copy, so they are never changed once built.
/// </summary>
public sealed class Macro : ISerializedObject, ISerializedVersion
{
    public const ushort VERSION = 2;

    /// <summary>
    /// The program of every macro that was stored without "ops": one <see cref="OpCode.AppendStringDirect"/>.
    /// Almost every text of a locale bank is a single literal, so they all share this one array.
    /// </summary>
    public static readonly OpCode[] SHARED_INSTRUCTIONS_APPENDSTRINGDIRECT = { OpCode.AppendStringDirect };

    /// <summary>The instructions, or none for an empty program.</summary>
    public OpCode[]? Operations { get; private set; }

    /// <summary>
    /// Arguments parallel to <see cref="Operations"/>, up to the last instruction that has one
    /// (instructions after it have none); none when no instruction has an argument.
    /// </summary>
    public int[]? IntArgs { get; private set; }

    /// <summary>For the serializer.</summary>
    public Macro()
    {
    }

    public Macro(OpCode[]? inOperations, int[]? inIntArgs)
    {
        Operations = inOperations;
        IntArgs = inIntArgs;
    }

    public Macro(CompilerInstruction inInstruction)
        : this(new ReadOnlySpan<CompilerInstruction>(in inInstruction))
    {
    }

    public Macro(ReadOnlySpan<CompilerInstruction> inInstructions)
    {
        if (inInstructions.Length == 1)
        {
            CompilerInstruction only = inInstructions[0];
            Operations = only.Operation == OpCode.AppendStringDirect
                ? SHARED_INSTRUCTIONS_APPENDSTRINGDIRECT
                : new[] { only.Operation };
            if (only.IntArg.HasValue)
                IntArgs = new[] { only.IntArg.Value };
            return;
        }

        var operations = new OpCode[inInstructions.Length];
        int[]? args = null;
        for (int i = inInstructions.Length - 1; i >= 0; i--)
        {
            operations[i] = inInstructions[i].Operation;
            if (inInstructions[i].IntArg is int arg)
            {
                args ??= new int[i + 1];
                args[i] = arg;
            }
        }
        Operations = operations;
        IntArgs = args;
    }

    public ushort Version => VERSION;

    /// <summary>
    /// "ops" (required in version 1, optional since 2: absent means the shared single
    /// <see cref="OpCode.AppendStringDirect"/>) and "args" (optional in every version).
    /// </summary>
    public void Serialize(Serializer ioSerializer)
    {
        OpCode[]? ops = Operations;
        int[]? args = IntArgs;
        if (ioSerializer.IsReading)
        {
            if (ioSerializer.ObjectVersion < 2)
            {
                ioSerializer.Array("ops", ref ops);
            }
            else
            {
                ops = null;
                ioSerializer.Array("ops", ref ops, FieldOptions.Optional);
                ops ??= SHARED_INSTRUCTIONS_APPENDSTRINGDIRECT;
            }
            args = null;
            ioSerializer.Array("args", ref args, FieldOptions.Optional);
            Operations = ops;
            IntArgs = args;
            return;
        }

        if (!IsSingleAppendString)
        {
            // An empty program is written as an empty array: left out, it would read back as the shared one.
            ops ??= System.Array.Empty<OpCode>();
            ioSerializer.Array("ops", ref ops, FieldOptions.Optional);
        }
        if (args != null)
            ioSerializer.Array("args", ref args, FieldOptions.Optional);
    }

    /// <summary>Number of instructions.</summary>
    public int Length => Operations == null ? 0 : Operations.Length;

    /// <summary>Whether the program is exactly one <see cref="OpCode.AppendStringDirect"/>.</summary>
    public bool IsSingleAppendString => Operations != null && Operations.Length == 1 && Operations[0] == OpCode.AppendStringDirect;

    /// <summary>The argument of an instruction; an instruction without one reads as 0.</summary>
    public int ArgAt(int inIndex)
    {
        int[]? args = IntArgs;
        return args != null && (uint)inIndex < (uint)args.Length ? args[inIndex] : 0;
    }

    /// <summary>Appends, in instruction order, the string ids the macro holds.</summary>
    public void GetReferencedStringIDs(List<int> ioIds)
    {
        OpCode[]? ops = Operations;
        if (ops == null)
            return;
        for (int i = 0; i < ops.Length; i++)
        {
            if (ops[i] == OpCode.PushString || ops[i] == OpCode.AppendStringDirect)
                ioIds.Add(ArgAt(i));
        }
    }

    public bool IsStringIDUsed(int inId)
    {
        OpCode[]? ops = Operations;
        if (ops == null)
            return false;
        for (int i = 0; i < ops.Length; i++)
        {
            if ((ops[i] == OpCode.PushString || ops[i] == OpCode.AppendStringDirect) && ArgAt(i) == inId)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Checks a program read from a file against the shapes the compiler and a bank's own edits
    /// produce: known op codes, an argument for every instruction that takes one and none past the
    /// program, string ids inside a table of <paramref name="inStringCount"/> slots, jumps that go
    /// forward to an instruction of the program or its end, and no pop of a value the program has
    /// not pushed, with every path reaching an instruction with the same values pushed. A program
    /// that passes runs each instruction at most once. Returns what is wrong, or null.
    /// </summary>
    public string? Verify(int inStringCount)
    {
        OpCode[]? ops = Operations;
        int count = ops == null ? 0 : ops.Length;
        int[]? args = IntArgs;
        if (args != null && args.Length > count)
            return "has " + args.Length + " arguments for " + count + " instructions";
        if (count == 0)
            return null;

        // Values the program has pushed and not popped when it reaches each instruction (and its end); -1: not reached.
        int[] depth = new int[count + 1];
        System.Array.Fill(depth, -1);
        depth[0] = 0;
        for (int i = 0; i < count; i++)
        {
            OpCode op = ops![i];
            if ((uint)op > (uint)OpCode.Jump)
                return "has the unknown op code " + (int)op + " at instruction " + i;
            bool hasArg = args != null && i < args.Length;
            if (TakesArgument(op) && !hasArg)
                return "lacks the argument of " + op + " at instruction " + i;
            int arg = hasArg ? args![i] : 0;
            if ((op == OpCode.PushString || op == OpCode.AppendStringDirect) && (uint)arg >= (uint)inStringCount)
                return "refers to string " + arg + " of " + inStringCount + " at instruction " + i;
            bool jumps = op == OpCode.Jump || op == OpCode.JumpIfTrue || op == OpCode.JumpIfFalse;
            if (jumps && (arg <= i || arg > count))
                return "jumps from instruction " + i + " to " + arg + ", not forward inside the program";

            int before = depth[i];
            if (before < 0)
                continue;
            int pops = op is OpCode.AppendString or OpCode.CallMacro or OpCode.JumpIfTrue or OpCode.JumpIfFalse ? 1 : 0;
            if (before < pops)
                return "pops a value it never pushed at instruction " + i;
            int after = before - pops + (op is OpCode.PushString or OpCode.CallMacro or OpCode.CallMacroDirect ? 1 : 0);
            string? fault = null;
            if (op != OpCode.Jump)
                fault = Reach(depth, i + 1, after);
            if (jumps && fault == null)
                fault = Reach(depth, arg, after);
            if (fault != null)
                return fault;
        }
        return null;
    }

    private static bool TakesArgument(OpCode inOp) => inOp is not (OpCode.AppendString or OpCode.CallMacro);

    private static string? Reach(int[] ioDepth, int inTarget, int inDepth)
    {
        if (ioDepth[inTarget] < 0)
            ioDepth[inTarget] = inDepth;
        else if (ioDepth[inTarget] != inDepth)
            return "reaches instruction " + inTarget + " with " + ioDepth[inTarget] + " and with " + inDepth + " values pushed";
        return null;
    }

    public override string ToString()
    {
        OpCode[]? ops = Operations;
        if (ops == null || ops.Length == 0)
            return "(empty)";
        var parts = new string[ops.Length];
        for (int i = 0; i < ops.Length; i++)
            parts[i] = IntArgs != null && i < IntArgs.Length ? ops[i] + " " + IntArgs[i] : ops[i].ToString();
        return string.Join("; ", parts);
    }
}
