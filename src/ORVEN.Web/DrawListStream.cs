using System.Buffers.Binary;
using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web;

/// <summary>
/// Turns each frame's draw list into the page's frame message: the images it has not had yet (by id
/// and version, once each, compressed), then the commands, compressed. A frame whose commands are
/// the same as the last one sent is not sent at all. The buffers are kept from frame to frame.
/// <code>
/// op 2 image   u32 id, u32 version, u16 width, u16 height, u32 byte count, raw deflate of its
///              premultiplied BGRA rows, top first
/// op 3 list    u32 byte count, raw deflate of the commands, each a u8 DrawOp and then:
///   BeginTarget u32 id, u16 width, u16 height     EndTarget, PopClip: nothing
///   Clear       colour                            Fill: transform, rect, colour
///   Image       u32 id, u8 filter, u8 blend, source rect, transform, rect, colour
///   Text        u8 font, f32 size, colour, transform, f32 x, f32 y, u16 n, n UTF-16 units, n f32 offsets
///   PushClip    transform, rect                   ColorPass: colour (multiply), colour (add)
///   (a transform is 6 f32: M11 M12 M21 M22 M31 M32; a rect 4 f32: x y width height; a colour 4 f32 r g b a)
/// </code>
/// </summary>
public sealed class DrawListStream
{
    public const byte OP_IMAGE = 2;
    public const byte OP_LIST = 3;

    private readonly Dictionary<int, int> m_Sent = new();
    private readonly HashSet<int> m_Targets = new();
    private readonly MemoryStream m_Commands = new();
    private byte[] m_Last = [];
    private int m_LastLength = -1;
    private readonly MemoryStream m_Message = new();
    private readonly RawDeflate m_Deflate = new();

    /// <summary>Commands of the last frame sent, before compression, for the figures.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>The last frame's commands as written, before compression.</summary>
    public ReadOnlySpan<byte> LastCommands => m_Last.AsSpan(0, Math.Max(0, m_LastLength));

    /// <summary>The page has nothing: the next frame carries every image and is sent even if unchanged.</summary>
    public void SendWhole()
    {
        m_Sent.Clear();
        m_LastLength = -1;
    }

    /// <summary>The frame message, or an empty span when the frame is the same as the last one and not kept.</summary>
    public ReadOnlySpan<byte> Encode(DrawList inList, int inFrame, int inInputs, bool inKept)
    {
        ReadOnlySpan<DrawCommand> commands = inList.Commands;
        ReadOnlySpan<float> glyphs = inList.Glyphs;
        m_Commands.SetLength(0);
        m_Targets.Clear();
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Op == DrawOp.BeginTarget)
                m_Targets.Add(commands[i].Image);
        Span<byte> b = stackalloc byte[64];
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand c = ref commands[i];
            m_Commands.WriteByte((byte)c.Op);
            switch (c.Op)
            {
                case DrawOp.BeginTarget:
                    BinaryPrimitives.WriteInt32LittleEndian(b, c.Image);
                    BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)c.Rect.width);
                    BinaryPrimitives.WriteUInt16LittleEndian(b[6..], (ushort)c.Rect.height);
                    m_Commands.Write(b[..8]);
                    break;
                case DrawOp.Clear:
                    Write(c.Color);
                    break;
                case DrawOp.Fill:
                    Write(c.Transform);
                    Write(c.Rect);
                    Write(c.Color);
                    break;
                case DrawOp.Image:
                    BinaryPrimitives.WriteInt32LittleEndian(b, c.Image);
                    b[4] = (byte)c.Filter;
                    b[5] = (byte)c.Blend;
                    m_Commands.Write(b[..6]);
                    Write(c.Source);
                    Write(c.Transform);
                    Write(c.Rect);
                    Write(c.Color);
                    break;
                case DrawOp.Text:
                {
                    m_Commands.WriteByte((byte)c.Font);
                    Write(c.Size);
                    Write(c.Color);
                    Write(c.Transform);
                    Write(c.Rect.x);
                    Write(c.Rect.y);
                    int n = c.Text is null ? 0 : Math.Min(c.Length, ushort.MaxValue);
                    BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)n);
                    m_Commands.Write(b[..2]);
                    for (int k = 0; k < n; k++)
                    {
                        BinaryPrimitives.WriteUInt16LittleEndian(b, c.Text![c.Start + k]);
                        m_Commands.Write(b[..2]);
                    }
                    for (int k = 0; k < n; k++)
                        Write(glyphs[c.GlyphStart + k]);
                    break;
                }
                case DrawOp.PushClip:
                    Write(c.Transform);
                    Write(c.Rect);
                    break;
                case DrawOp.ColorPass:
                    Write(c.Color);
                    Write(c.Add);
                    break;
            }
        }
        bool imagesNew = false;
        for (int i = 0; i < inList.Images.Count; i++)
        {
            Texture t = inList.Images[i];
            if (!m_Targets.Contains(t.Id) && (!m_Sent.TryGetValue(t.Id, out int version) || version != t.Version))
                imagesNew = true;
        }
        int length = (int)m_Commands.Length;
        ReadOnlySpan<byte> now = m_Commands.GetBuffer().AsSpan(0, length);
        if (!inKept && !imagesNew && length == m_LastLength && now.SequenceEqual(m_Last.AsSpan(0, length)))
            return [];
        if (m_Last.Length < length)
            m_Last = new byte[Math.Max(length, m_Last.Length * 2)];
        now.CopyTo(m_Last);
        m_LastLength = length;
        LastCommandCount = commands.Length;

        m_Message.SetLength(0);
        b[0] = ServerMessage.FRAME;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], inFrame);
        BinaryPrimitives.WriteInt32LittleEndian(b[5..], inInputs);
        b[9] = (byte)(inKept ? ServerMessage.FRAME_KEPT : 0);
        m_Message.Write(b[..10]);
        for (int i = 0; i < inList.Images.Count; i++)
        {
            Texture t = inList.Images[i];
            if (m_Targets.Contains(t.Id) || m_Sent.TryGetValue(t.Id, out int version) && version == t.Version)
                continue;
            m_Sent[t.Id] = t.Version;
            ReadOnlySpan<byte> pixels = m_Deflate.Compress(t.GetBgra());
            b[0] = OP_IMAGE;
            BinaryPrimitives.WriteInt32LittleEndian(b[1..], t.Id);
            BinaryPrimitives.WriteInt32LittleEndian(b[5..], t.Version);
            BinaryPrimitives.WriteUInt16LittleEndian(b[9..], (ushort)t.Width);
            BinaryPrimitives.WriteUInt16LittleEndian(b[11..], (ushort)t.Height);
            BinaryPrimitives.WriteInt32LittleEndian(b[13..], pixels.Length);
            m_Message.Write(b[..17]);
            m_Message.Write(pixels);
        }
        ReadOnlySpan<byte> list = m_Deflate.Compress(now);
        b[0] = OP_LIST;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], list.Length);
        m_Message.Write(b[..5]);
        m_Message.Write(list);
        return m_Message.GetBuffer().AsSpan(0, (int)m_Message.Length);
    }


    private void Write(float inValue)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, inValue);
        m_Commands.Write(b);
    }

    private void Write(in Matrix3x2 inM)
    {
        Write(inM.M11);
        Write(inM.M12);
        Write(inM.M21);
        Write(inM.M22);
        Write(inM.M31);
        Write(inM.M32);
    }

    private void Write(Rect inRect)
    {
        Write(inRect.x);
        Write(inRect.y);
        Write(inRect.width);
        Write(inRect.height);
    }

    private void Write(Color inColor)
    {
        Write(inColor.r);
        Write(inColor.g);
        Write(inColor.b);
        Write(inColor.a);
    }
}
