namespace ORVEN.Messaging;

/// <summary>Descriptive flags of a declaration; the bits equal the <see cref="MsgFlags"/> of the same names.</summary>
[Flags]
public enum EditorFlags : uint
{
    None = 0,
    Input = 1,
    Output = 2,
    Local = 4,
    Global = 8,
    LocalInput = Local | Input,
    LocalOutput = Local | Output,
    GlobalInput = Global | Input,
    GlobalOutput = Global | Output,
}
