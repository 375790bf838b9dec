namespace Stage.Serialization;

/// <summary>The kinds of value in a record tree. The numbers are the binary form's tags.</summary>
internal enum NodeKind : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    Single = 4,
    Double = 5,
    String = 6,
    Object = 7,
    Array = 8,
    /// <summary>A number kept as its text (JSON), parsed into whatever type the record asks for. Never stored in binary.</summary>
    NumberText = 9,
}
