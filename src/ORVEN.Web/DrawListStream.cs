using System.Buffers.Binary;
using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web;

/// <summary>
/// Turns each frame's draw list into the page's frame message: the images it has not had yet (by id
/// and version, once each, compressed), then the commands, compressed. A frame whose commands are
/// the same as the last one sent is not sent at all. Drawing that later opaque drawing hides is
/// left out: the page paints only what shows. The buffers are kept from frame to frame.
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

    /// <summary>No command but a text run is longer: an image's op, id, filter, blend, three rects, a transform and a colour.</summary>
    private const int MOST_COMMAND_BYTES = 128;

    private readonly Dictionary<int, int> m_Sent = new();
    private readonly HashSet<int> m_Targets = new();
    private byte[] m_Commands = new byte[1 << 16];
    private int m_At;
    private byte[] m_Last = [];
    private int m_LastLength = -1;
    private readonly MemoryStream m_Message = new();
    private readonly RawDeflate m_Deflate = new();
    private readonly CoveredDrawing m_Covered = new();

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
        m_Targets.Clear();
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Op == DrawOp.BeginTarget)
                m_Targets.Add(commands[i].Image);
        ReadOnlySpan<bool> hidden = m_Covered.Mark(inList);
        int sent = 0;
        m_At = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            if (hidden[i])
                continue;
            sent++;
            ref readonly DrawCommand c = ref commands[i];
            int n = c.Op == DrawOp.Text && c.Text is not null ? Math.Min(c.Length, ushort.MaxValue) : 0;
            Room(MOST_COMMAND_BYTES + n * (sizeof(char) + sizeof(float)));
            Put((byte)c.Op);
            switch (c.Op)
            {
                case DrawOp.BeginTarget:
                    Put(c.Image);
                    Put((ushort)c.Rect.width);
                    Put((ushort)c.Rect.height);
                    break;
                case DrawOp.Clear:
                    Put(c.Color);
                    break;
                case DrawOp.Fill:
                    Put(c.Transform);
                    Put(c.Rect);
                    Put(c.Color);
                    break;
                case DrawOp.Image:
                    Put(c.Image);
                    Put((byte)c.Filter);
                    Put((byte)c.Blend);
                    Put(c.Source);
                    Put(c.Transform);
                    Put(c.Rect);
                    Put(c.Color);
                    break;
                case DrawOp.Text:
                    Put((byte)c.Font);
                    Put(c.Size);
                    Put(c.Color);
                    Put(c.Transform);
                    Put(c.Rect.x);
                    Put(c.Rect.y);
                    Put((ushort)n);
                    for (int k = 0; k < n; k++)
                        Put((ushort)c.Text![c.Start + k]);
                    for (int k = 0; k < n; k++)
                        Put(glyphs[c.GlyphStart + k]);
                    break;
                case DrawOp.PushClip:
                    Put(c.Transform);
                    Put(c.Rect);
                    break;
                case DrawOp.ColorPass:
                    Put(c.Color);
                    Put(c.Add);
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
        int length = m_At;
        ReadOnlySpan<byte> now = m_Commands.AsSpan(0, length);
        if (!inKept && !imagesNew && length == m_LastLength && now.SequenceEqual(m_Last.AsSpan(0, length)))
            return [];
        if (m_Last.Length < length)
            m_Last = new byte[Math.Max(length, m_Last.Length * 2)];
        now.CopyTo(m_Last);
        m_LastLength = length;
        LastCommandCount = sent;

        m_Message.SetLength(0);
        Span<byte> b = stackalloc byte[17];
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

    private void Room(int inBytes)
    {
        if (m_At + inBytes > m_Commands.Length)
            Array.Resize(ref m_Commands, Math.Max(m_At + inBytes, m_Commands.Length * 2));
    }

    // Each writes where Room made space.
    private void Put(byte inValue) => m_Commands[m_At++] = inValue;

    private void Put(ushort inValue)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(m_Commands.AsSpan(m_At), inValue);
        m_At += sizeof(ushort);
    }

    private void Put(int inValue)
    {
        BinaryPrimitives.WriteInt32LittleEndian(m_Commands.AsSpan(m_At), inValue);
        m_At += sizeof(int);
    }

    private void Put(float inValue)
    {
        BinaryPrimitives.WriteSingleLittleEndian(m_Commands.AsSpan(m_At), inValue);
        m_At += sizeof(float);
    }

    private void Put(in Matrix3x2 inM)
    {
        Put(inM.M11);
        Put(inM.M12);
        Put(inM.M21);
        Put(inM.M22);
        Put(inM.M31);
        Put(inM.M32);
    }

    private void Put(Rect inRect)
    {
        Put(inRect.x);
        Put(inRect.y);
        Put(inRect.width);
        Put(inRect.height);
    }

    private void Put(Color inColor)
    {
        Put(inColor.r);
        Put(inColor.g);
        Put(inColor.b);
        Put(inColor.a);
    }
}
