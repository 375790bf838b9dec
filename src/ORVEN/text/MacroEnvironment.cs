namespace ORVEN.Text;

/// <summary>What the string manager owns: its banks, an (idle) compiler and the runtime.</summary>
public sealed class MacroEnvironment
{
    public readonly StringBankSet Banks = new();
    public readonly MacroCompiler Compiler = new(null);
    public readonly MacroRuntime Runtime = new();
}
