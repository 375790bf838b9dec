namespace Stage.Serialization;

/// <summary>
/// One value of the format-neutral record tree. A small struct: numbers are held inline, strings,
/// objects and arrays by reference; a record or array read from the binary form is held as the
/// number of its entry in the reader's table instead.
/// </summary>
internal readonly struct Node
{
    public readonly NodeKind Kind;
    private readonly long m_Bits;
    private readonly object? m_Ref;

    private Node(NodeKind inKind, long inBits, object? inRef)
    {
        Kind = inKind;
        m_Bits = inBits;
        m_Ref = inRef;
    }

    public static Node Null => default;
    public static Node Bool(bool inValue) => new(inValue ? NodeKind.True : NodeKind.False, 0, null);
    public static Node Int(long inValue) => new(NodeKind.Int, inValue, null);
    public static Node Single(float inValue) => new(NodeKind.Single, BitConverter.SingleToInt32Bits(inValue), null);
    public static Node Double(double inValue) => new(NodeKind.Double, BitConverter.DoubleToInt64Bits(inValue), null);
    public static Node String(string? inValue) => inValue is null ? default : new(NodeKind.String, 0, inValue);
    public static Node NumberText(string inText) => new(NodeKind.NumberText, 0, inText);
    public static Node Object(ObjectNode inValue) => new(NodeKind.Object, 0, inValue);
    public static Node Array(ArrayNode inValue) => new(NodeKind.Array, 0, inValue);
    public static Node Entry(NodeKind inKind, int inEntry) => new(inKind, inEntry, null);

    public bool IsNull => Kind == NodeKind.Null;
    public bool IsBool => Kind is NodeKind.False or NodeKind.True;
    public bool IsNumber => Kind is NodeKind.Int or NodeKind.Single or NodeKind.Double or NodeKind.NumberText;

    public bool AsBool => Kind == NodeKind.True;
    public long AsInt => m_Bits;
    public float AsSingle => BitConverter.Int32BitsToSingle((int)m_Bits);
    public double AsDouble => BitConverter.Int64BitsToDouble(m_Bits);
    /// <summary>The text of a string or of a number kept as text.</summary>
    public string AsString => (string)m_Ref!;
    public ObjectNode AsObject => (ObjectNode)m_Ref!;
    public ArrayNode AsArray => (ArrayNode)m_Ref!;
    public int EntryIndex => (int)m_Bits;

    public override string ToString() => Kind switch
    {
        NodeKind.Null => "null",
        NodeKind.False => "false",
        NodeKind.True => "true",
        NodeKind.Int => AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture),
        NodeKind.Single => AsSingle.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        NodeKind.Double => AsDouble.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        NodeKind.String => "\"" + AsString + "\"",
        NodeKind.NumberText => AsString,
        NodeKind.Object => "object",
        _ => "array",
    };

    /// <summary>A short name of the kind for error messages.</summary>
    public string KindName => Kind switch
    {
        NodeKind.Null => "null",
        NodeKind.False or NodeKind.True => "bool",
        NodeKind.Int => "integer",
        NodeKind.Single or NodeKind.Double or NodeKind.NumberText => "number",
        NodeKind.String => "string",
        NodeKind.Object => "object",
        _ => "array",
    };
}
