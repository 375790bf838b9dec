namespace Stage.Serialization;

/// <summary>How a text form is laid out; the binary forms ignore it.</summary>
[Flags]
public enum OutputOptions
{
    None = 0,
    /// <summary>Indented JSON or XML, for files people read.</summary>
    PrettyPrint = 1,
}
