namespace ORVEN.Text;

/// <summary>
/// One instruction of a compiled macro. The argument, where there is one, is the instruction's
/// entry in <see cref="Macro.IntArgs"/>: a string id of the macro's bank, a key, or an instruction index.
/// </summary>
public enum OpCode
{
    /// <summary>Pushes the string of the id from the macro's bank.</summary>
    PushString = 0,
    /// <summary>Pops a value and appends it.</summary>
    AppendString = 1,
    /// <summary>Appends the string of the id from the macro's bank.</summary>
    AppendStringDirect = 2,
    /// <summary>Pops a name, hashes it, evaluates that key and pushes the result.</summary>
    CallMacro = 3,
    /// <summary>Evaluates the key and pushes the result.</summary>
    CallMacroDirect = 4,
    /// <summary>Evaluates the key and appends the result.</summary>
    AppendMacroDirect = 5,
    /// <summary>Pops a value; when it is non-empty, continues at the index.</summary>
    JumpIfTrue = 6,
    /// <summary>Pops a value; when it is empty, continues at the index.</summary>
    JumpIfFalse = 7,
    /// <summary>Continues at the index.</summary>
    Jump = 8,
}
