using System.Text;

namespace Stage.Assets;

/// <summary>A packaged file as an asset: its bytes, and its text read as UTF-8 (a byte-order mark is dropped).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] m_Bytes;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];
    private string? m_Text;

    public TextAsset(string inName, byte[] inBytes) : base(inName)
    {
        ArgumentNullException.ThrowIfNull(inBytes);
        m_Bytes = inBytes;
    }

    public TextAsset(string inName, string inText) : base(inName)
    {
        ArgumentNullException.ThrowIfNull(inText);
        m_Text = inText;
        m_Bytes = Encoding.UTF8.GetBytes(inText);
    }

    /// <summary>The file's bytes (the asset's own array: do not change it).</summary>
    public byte[] Bytes => m_Bytes;

    public string Text => m_Text ??= Decode(m_Bytes);

    private static string Decode(byte[] inBytes)
    {
        ReadOnlySpan<byte> span = inBytes;
        if (span.StartsWith(ByteOrderMark))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
