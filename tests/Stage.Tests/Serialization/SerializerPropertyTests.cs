/*
 * Generates random Values records with CsCheck and checks that each comes back the same after
 * WriteString and ReadString, in all four formats. The generators add edge values that random
 * picks would rarely hit, and Stored and Bits define what counts as the same where plain equality
 * does not fit.
 */
using CsCheck;
using Stage.Serialization;

namespace Stage.Tests.Serialization;

public class SerializerPropertyTests
{
    private sealed class Values : ISerializedObject
    {
        public string? Text;
        public float Single;
        public double Real;
        public long Wide;
        public uint Unsigned;
        public int[]? Ints;
        public List<string?>? Texts;
        public Dictionary<string, int>? ByText;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("text", ref Text);
            ioSerializer.Serialize("single", ref Single);
            ioSerializer.Serialize("real", ref Real);
            ioSerializer.Serialize("wide", ref Wide);
            ioSerializer.Serialize("unsigned", ref Unsigned);
            ioSerializer.Array("ints", ref Ints);
            ioSerializer.List("texts", ref Texts);
            ioSerializer.Map("byText", ref ByText);
        }
    }

    /// <summary>
    /// Draws from the whole char range, so control characters, markup characters and lone
    /// surrogates turn up, as does the empty string.
    /// </summary>
    private static readonly Gen<string> s_Text = Gen.String[Gen.Char, 0, 24];

    private static readonly Gen<float> s_Single = Gen.OneOf(Gen.Float, Gen.Const(-0f), Gen.Const(float.Epsilon), Gen.Const(float.NegativeInfinity));

    private static readonly Gen<double> s_Double = Gen.OneOf(Gen.Double, Gen.Const(-0.0), Gen.Const(double.MaxValue), Gen.Const(double.NaN));

    /// <summary>
    /// Text and the entries of Texts may be null, but the collections themselves are not. Map keys
    /// are kept alphanumeric, so they survive UTF-8 unchanged and ByText can be compared without
    /// Stored.
    /// </summary>
    private static readonly Gen<Values> s_Values =
        Gen.Select(s_Text.Null(), s_Single, s_Double, Gen.Long, Gen.UInt, Gen.Int.Array[0, 8], s_Text.Null().List[0, 6],
            Gen.Dictionary(Gen.String[Gen.Char.AlphaNumeric, 0, 8], Gen.Int)[0, 5])
        .Select((text, single, real, wide, unsigned, ints, texts, byText) => new Values
        {
            Text = text, Single = single, Real = real, Wide = wide, Unsigned = unsigned, Ints = ints, Texts = texts, ByText = byText,
        });

    /// <summary>Lone surrogates cannot be stored as UTF-8; every form turns them into U+FFFD alike.</summary>
    private static string? Stored(string? inText) =>
        inText is null ? null : System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(inText));

    // Exact, the sign of zero included; any NaN stands for every NaN (the text forms write "NaN").
    private static long Bits(double inValue) => double.IsNaN(inValue) ? -1 : BitConverter.DoubleToInt64Bits(inValue);

    /// <summary>
    /// The -1 cannot clash with a number, because a pattern of all ones is itself a NaN.
    /// </summary>
    private static long Bits(float inValue) => float.IsNaN(inValue) ? -1 : BitConverter.SingleToInt32Bits(inValue);

    [Theory]
    [InlineData(SerializerFormat.JSON)]
    [InlineData(SerializerFormat.XML)]
    [InlineData(SerializerFormat.Binary)]
    [InlineData(SerializerFormat.GZip)]
    public void ArbitraryValues_RoundTrip(SerializerFormat inFormat)
    {
        // Runs 300 records for each format; a failing one is shrunk by CsCheck to a smaller
        // example.
        s_Values.Sample(original =>
        {
            Values read = Serializer.ReadString<Values>(Serializer.WriteString(original, inFormat));

            Assert.Equal(Stored(original.Text), read.Text);
            // Plain equality would accept 0 for -0, so the bits are compared instead.
            Assert.Equal(Bits(original.Single), Bits(read.Single));
            Assert.Equal(Bits(original.Real), Bits(read.Real));
            Assert.Equal(original.Wide, read.Wide);
            Assert.Equal(original.Unsigned, read.Unsigned);
            Assert.Equal(original.Ints, read.Ints);
            // The expected side goes through Stored entry by entry; null entries stay null and
            // must not come back as empty strings.
            Assert.Equal(original.Texts!.Select(Stored), read.Texts!);
            Assert.Equal(original.ByText!, read.ByText!);
        }, iter: 300);
    }
}
