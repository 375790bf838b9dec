using System.Buffers.Binary;
using System.IO.Compression;
using Stage;

namespace ORVEN.Web;

/// <summary>
/// Turns composed screens into frame messages that carry only the tiles that changed since the last
/// one sent, compressed. Runs off the engine's thread: it is handed a copy of the screen.
/// </summary>
public sealed class TilePicture
{
    public const int TILE = 32;

    private readonly int m_Width;
    private readonly int m_Height;
    private readonly int m_Columns;
    private readonly int m_Rows;
    private byte[] m_Last;
    private byte[] m_Next;
    private bool m_Whole = true;

    public TilePicture(int inWidth, int inHeight)
    {
        m_Width = inWidth;
        m_Height = inHeight;
        m_Columns = (inWidth + TILE - 1) / TILE;
        m_Rows = (inHeight + TILE - 1) / TILE;
        m_Last = new byte[inWidth * inHeight * 4];
        m_Next = new byte[inWidth * inHeight * 4];
    }

    /// <summary>The next message carries every tile (a page attached and has nothing yet).</summary>
    public void SendWhole() => Volatile.Write(ref m_Whole, true);

    /// <summary>
    /// The frame message for a screen stored bottom row first, as the engine keeps it; null when
    /// nothing changed.
    /// </summary>
    public byte[]? Encode(Color[] inPixels, int inFrame, int inInputs, bool inKept = false)
    {
        // Rows top to bottom, as the page's canvas has them.
        for (int row = 0; row < m_Height; row++)
        {
            int source = (m_Height - 1 - row) * m_Width;
            int o = row * m_Width * 4;
            for (int x = 0; x < m_Width; x++)
            {
                (byte r, byte g, byte b, _) = inPixels[source + x].ToBytes();
                m_Next[o] = r;
                m_Next[o + 1] = g;
                m_Next[o + 2] = b;
                m_Next[o + 3] = 255;
                o += 4;
            }
        }
        bool whole = Interlocked.Exchange(ref m_Whole, false);
        var changed = new List<(int Column, int Row)>();
        for (int ty = 0; ty < m_Rows; ty++)
            for (int tx = 0; tx < m_Columns; tx++)
                if (whole || TileDiffers(tx, ty))
                    changed.Add((tx, ty));
        (m_Last, m_Next) = (m_Next, m_Last);
        if (changed.Count == 0 && !inKept)
            return null;

        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            foreach ((int tx, int ty) in changed)
            {
                int w = Math.Min(TILE, m_Width - tx * TILE), h = Math.Min(TILE, m_Height - ty * TILE);
                for (int y = 0; y < h; y++)
                    deflate.Write(m_Last, ((ty * TILE + y) * m_Width + tx * TILE) * 4, w * 4);
            }
        }
        int head = 1 + 4 + 4 + 1 + 1 + 2 + 2 + changed.Count * 4 + 4;
        var message = new byte[head + body.Length];
        Span<byte> m = message;
        m[0] = ServerMessage.FRAME;
        BinaryPrimitives.WriteInt32LittleEndian(m[1..], inFrame);
        BinaryPrimitives.WriteInt32LittleEndian(m[5..], inInputs);
        m[9] = (byte)(inKept ? ServerMessage.FRAME_KEPT : 0);
        m[10] = ServerMessage.OP_TILES;
        BinaryPrimitives.WriteUInt16LittleEndian(m[11..], TILE);
        BinaryPrimitives.WriteUInt16LittleEndian(m[13..], (ushort)changed.Count);
        int at = 15;
        foreach ((int tx, int ty) in changed)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(m[at..], (ushort)tx);
            BinaryPrimitives.WriteUInt16LittleEndian(m[(at + 2)..], (ushort)ty);
            at += 4;
        }
        BinaryPrimitives.WriteInt32LittleEndian(m[at..], (int)body.Length);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(m[(at + 4)..]);
        return message;
    }

    private bool TileDiffers(int inColumn, int inRow)
    {
        int w = Math.Min(TILE, m_Width - inColumn * TILE) * 4, h = Math.Min(TILE, m_Height - inRow * TILE);
        for (int y = 0; y < h; y++)
        {
            int o = ((inRow * TILE + y) * m_Width + inColumn * TILE) * 4;
            if (!m_Next.AsSpan(o, w).SequenceEqual(m_Last.AsSpan(o, w)))
                return true;
        }
        return false;
    }
}
