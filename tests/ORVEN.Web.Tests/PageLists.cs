/*
 * Rebuilds the draw list bytes that each frame message stands for. Take walks the message's parts
 * in order, steps over images and damage, and inflates a whole list or applies inflated pieces to
 * the list kept from before. Each list it makes is kept with its frame number as the base for
 * later changes, so an instance must be given one connection's messages in the order they came.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ORVEN.Web.Tests;

/// <summary>A frame message's list as the page makes it: whole, or the last one changed by the frame's pieces.</summary>
public sealed class PageLists
{
    /// <summary>
    /// This is the same array Take hands out, so a caller that writes into it spoils the base for
    /// the next changes.
    /// </summary>
    private byte[]? m_Last;
    private int m_LastFrame = -1;

    /// <summary>The list the message carries, or null when it carries none (or changes a list this side never got).</summary>
    public byte[]? Take(ReadOnlySpan<byte> inMessage)
    {
        int frame = BinaryPrimitives.ReadInt32LittleEndian(inMessage[1..]);
        int at = ServerMessage.PICTURE_HEAD_BYTES;
        byte[]? list = null;
        while (at < inMessage.Length)
        {
            byte op = inMessage[at++];
            switch (op)
            {
                case DrawListStream.OP_IMAGE:
                    // The image's data length is the last four of its 16 head bytes, so 100 bytes
                    // of data move the position by 116.
                    at += 16 + BinaryPrimitives.ReadInt32LittleEndian(inMessage[(at + 12)..]);
                    break;
                case DrawListStream.OP_DAMAGE:
                    // A two-byte count, then 16 bytes an entry: three entries take 50 bytes.
                    at += 2 + 16 * BinaryPrimitives.ReadUInt16LittleEndian(inMessage[at..]);
                    break;
                case DrawListStream.OP_LIST:
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(inMessage[at..]);
                    list = Inflate(inMessage.Slice(at + 4, length));
                    at += 4 + length;
                    (m_Last, m_LastFrame) = (list, frame);
                    break;
                }
                case DrawListStream.OP_CHANGES:
                {
                    int lastFrame = BinaryPrimitives.ReadInt32LittleEndian(inMessage[at..]);
                    int lastLength = BinaryPrimitives.ReadInt32LittleEndian(inMessage[(at + 4)..]);
                    int listLength = BinaryPrimitives.ReadInt32LittleEndian(inMessage[(at + 8)..]);
                    int length = BinaryPrimitives.ReadInt32LittleEndian(inMessage[(at + 12)..]);
                    byte[] pieces = Inflate(inMessage.Slice(at + 16, length));
                    at += 16 + length;
                    // Pieces fit only the list they were made from, so frame and length must both
                    // match. Otherwise the base is dropped, and changes keep giving null until a
                    // whole list arrives.
                    if (m_Last is null || lastFrame != m_LastFrame || lastLength != m_Last.Length)
                    {
                        (m_Last, m_LastFrame) = (null, -1);
                        return null;
                    }
                    list = new byte[listLength];
                    DrawListStream.ApplyChanges(m_Last, pieces, list);
                    (m_Last, m_LastFrame) = (list, frame);
                    break;
                }
                default:
                    // An unknown part has no known length, so nothing after it could be found.
                    throw new InvalidDataException("unknown frame part " + op);
            }
        }
        return list;
    }

    /// <summary>A raw deflate stream read back by the library's inflater.</summary>
    internal static byte[] Inflate(ReadOnlySpan<byte> inDeflated)
    {
        using var inflate = new DeflateStream(new MemoryStream(inDeflated.ToArray()), CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflate.CopyTo(output);
        return output.ToArray();
    }
}
