namespace ORVEN.Text;

/// <summary>One instruction as the compiler and the banks build it, before it becomes part of a <see cref="Macro"/>.</summary>
public struct CompilerInstruction
{
    public OpCode Operation;
    public int? IntArg;

    public CompilerInstruction(OpCode inOperation)
    {
        Operation = inOperation;
        IntArg = null;
    }

    public CompilerInstruction(OpCode inOperation, int inArg)
    {
        Operation = inOperation;
        IntArg = inArg;
    }

    public override readonly string ToString() => IntArg.HasValue ? Operation + " " + IntArg.Value : Operation.ToString();
}
