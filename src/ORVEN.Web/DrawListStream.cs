using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web;

/// <summary>
/// Turns each frame's draw list into the page's frame message: the images it has not had yet (by id
/// and version, once each, compressed), then the commands, compressed. A frame whose commands are
/// the same as the last one sent is not sent at all. Drawing that later opaque drawing hides is
/// left out: the page paints only what shows. A frame that differs from the last one sent only in
/// drawing on the screen (no target, clear, colour pass or clip changed, no image re-versioned) also
/// carries the rects it damaged, the old and new bounds of what changed: the page, which keeps its
/// picture, repaints the list inside them only (whole when it passed over a list since the last it
/// drew). A frame without them is painted whole. Once the page has a list, a frame's commands go
/// as changes to the last list sent: pieces of that list's bytes to copy, each followed by new
/// bytes, so an office whose clock and a walker changed sends those and a few copies, not the whole
/// list again (less to deflate here, less to inflate there). The buffers are kept from frame to frame.
/// <code>
/// op 2 image   u32 id, u32 version, u16 width, u16 height, u32 byte count, raw deflate of its
///              premultiplied BGRA rows, top first
/// op 4 damage  u16 n, n rects (4 f32, the screen's pixels); comes before the list it belongs to
/// op 3 list    u32 byte count, raw deflate of the commands, each a u8 DrawOp and then:
///   BeginTarget u32 id, u16 width, u16 height     EndTarget, PopClip: nothing
///   Clear       colour                            Fill: transform, rect, colour
///   Image       u32 id, u8 filter, u8 blend, source rect, transform, rect, colour
///   Text        u8 font, f32 size, colour, transform, f32 x, f32 y, u16 n, n UTF-16 units, n f32 offsets
///   PushClip    transform, rect                   ColorPass: colour (multiply), colour (add)
///   (a transform is 6 f32: M11 M12 M21 M22 M31 M32; a rect 4 f32: x y width height; a colour 4 f32 r g b a)
/// op 5 changes u32 frame of the list they change, u32 that list's byte count, u32 this list's byte
///              count, u32 byte count, raw deflate of pieces to the end, each u32 offset and u32 count
///              of bytes copied from that list, then u32 count and that many new bytes
/// </code>
/// </summary>
public sealed class DrawListStream
{
    public const byte OP_IMAGE = 2;
    public const byte OP_LIST = 3;
    public const byte OP_DAMAGE = 4;
    public const byte OP_CHANGES = 5;

    /// <summary>A piece's three counts: a command shorter than them goes as new bytes unless it lengthens a copy.</summary>
    private const int PIECE_BYTES = 3 * sizeof(int);

    /// <summary>How many commands of the last list with the same hash are tried for a command that moved.</summary>
    private const int MOST_TRIES = 32;

    /// <summary>
    /// How far ahead in either list a command changed is looked for where the two meet again: past
    /// a figure's parts (some thirty commands) that came on or went.
    /// </summary>
    private const int MOST_PUT_IN = 64;

    /// <summary>The most rects a frame carries: past them, the two closest are merged.</summary>
    public const int MOST_DAMAGE_RECTS = 16;

    /// <summary>
    /// Anti-aliasing and rounding reach this far past the bounds the hidden-drawing pass gives a
    /// command (which already reach a pixel past its own).
    /// </summary>
    private const float DAMAGE_MARGIN = 1f;

    /// <summary>No command but a text run is longer: an image's op, id, filter, blend, three rects, a transform and a colour.</summary>
    private const int MOST_COMMAND_BYTES = 128;

    private readonly Dictionary<int, int> m_Sent = new();
    private readonly HashSet<int> m_Targets = new();
    private byte[] m_Commands = new byte[1 << 16];
    private int m_At;
    private byte[] m_Last = [];
    private int m_LastLength = -1;
    private int m_LastFrame;
    private byte[] m_Changes = new byte[1 << 12];
    private int m_ChangesLength;
    // The last list's commands by hash: the first of each bucket, then the next with the same bucket.
    private int[] m_Buckets = new int[1024];
    private int[] m_NextInBucket = new int[256];
    private readonly MemoryStream m_Message = new();
    private readonly RawDeflate m_Deflate = new();
    private readonly CoveredDrawing m_Covered = new();

    // Where each sent command starts in its frame's bytes (one more: the end), its bounds on the
    // screen, and whether the page cannot bound what it changes (a target's drawing, clears, passes, clips).
    private Sent m_Now = new(), m_Before = new();
    private readonly List<Rect> m_Damage = new();

    // The last list encoded, as it was given: the same list again is the same frame, found without
    // the hidden-drawing pass or writing its bytes (a screen that holds the game draws so).
    private DrawCommand[] m_Given = new DrawCommand[256];
    private int m_GivenCount = -1;
    private float[] m_GivenGlyphs = new float[1024];
    private int m_GivenGlyphCount;
    private (int Width, int Height) m_GivenSize;

    /// <summary>The damaged rects the last frame sent carried; empty when it was sent whole.</summary>
    public IReadOnlyList<Rect> LastDamage => m_Damage;

    private sealed class Sent
    {
        public int Count;
        public int[] Starts = new int[256];
        public Rect[] Bounds = new Rect[256];
        public bool[] Unbounded = new bool[256];
        public ulong[] Hashes = new ulong[256];

        public void Room()
        {
            if (Count + 1 < Starts.Length)
                return;
            Array.Resize(ref Starts, Starts.Length * 2);
            Array.Resize(ref Bounds, Bounds.Length * 2);
            Array.Resize(ref Unbounded, Unbounded.Length * 2);
            Array.Resize(ref Hashes, Hashes.Length * 2);
        }
    }

    /// <summary>Commands of the last frame sent, before compression, for the figures.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>The last frame's commands as written, before compression.</summary>
    public ReadOnlySpan<byte> LastCommands => m_Last.AsSpan(0, Math.Max(0, m_LastLength));

    /// <summary>Whether the last frame sent went as changes to the one before (else as its whole list).</summary>
    public bool LastWasChanges { get; private set; }

    /// <summary>The page has nothing: the next frame carries every image and is sent even if unchanged.</summary>
    public void SendWhole()
    {
        m_Sent.Clear();
        m_LastLength = -1;
        m_GivenCount = -1;
    }

    /// <summary>The frame message, or an empty span when the frame is the same as the last one and not kept.</summary>
    public ReadOnlySpan<byte> Encode(DrawList inList, int inFrame, int inInputs, bool inKept)
    {
        ReadOnlySpan<DrawCommand> commands = inList.Commands;
        ReadOnlySpan<float> glyphs = inList.Glyphs;
        if (!inKept && m_LastLength >= 0 && SameAsGiven(inList))
            return [];
        Keep(inList);
        m_Targets.Clear();
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Op == DrawOp.BeginTarget)
                m_Targets.Add(commands[i].Image);
        ReadOnlySpan<bool> hidden = m_Covered.Mark(inList);
        int sent = 0;
        int depth = 0;
        m_At = 0;
        m_Now.Count = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand c = ref commands[i];
            if (c.Op == DrawOp.BeginTarget)
                depth++;
            if (hidden[i])
            {
                if (c.Op == DrawOp.EndTarget)
                    depth--;
                continue;
            }
            sent++;
            m_Now.Room();
            m_Now.Starts[m_Now.Count] = m_At;
            // An image copied in place of what is under it clears the rest of the screen too.
            bool onScreen = depth == 0 && (c.Op is DrawOp.Fill or DrawOp.Text || c.Op == DrawOp.Image && c.Blend == DrawBlend.SourceOver);
            m_Now.Unbounded[m_Now.Count] = !onScreen;
            m_Now.Bounds[m_Now.Count] = onScreen ? BoundsOf(c, (inList.Width, inList.Height)) : default;
            m_Now.Count++;
            if (c.Op == DrawOp.EndTarget)
                depth--;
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
        m_Now.Starts[m_Now.Count] = m_At;
        bool imagesNew = false, reversioned = false;
        for (int i = 0; i < inList.Images.Count; i++)
        {
            Texture t = inList.Images[i];
            if (!Unsent(t))
                continue;
            imagesNew = true;
            // Sent before, at another version: redrawn.
            reversioned |= m_Sent.ContainsKey(t.Id);
        }
        int length = m_At;
        ReadOnlySpan<byte> now = m_Commands.AsSpan(0, length);
        if (!inKept && !imagesNew && length == m_LastLength && now.SequenceEqual(m_Last.AsSpan(0, length)))
            return [];
        for (int i = 0; i < m_Now.Count; i++)
            m_Now.Hashes[i] = XxHash3.HashToUInt64(m_Commands.AsSpan(m_Now.Starts[i], m_Now.Starts[i + 1] - m_Now.Starts[i]));
        m_Damage.Clear();
        // A kept frame is damaged too: its capture shows the page's repaint is the whole one's picture.
        if (!reversioned && m_LastLength >= 0 && !FindDamage(inList.Width * (float)inList.Height))
            m_Damage.Clear();
        // The page keeps the last list it got: from then on a frame goes as changes to it.
        bool changes = m_LastLength >= 0;
        int baseFrame = m_LastFrame, baseLength = m_LastLength;
        if (changes)
            FindChanges();
        LastWasChanges = changes;
        (m_Now, m_Before) = (m_Before, m_Now);
        if (m_Last.Length < length)
            m_Last = new byte[Math.Max(length, m_Last.Length * 2)];
        now.CopyTo(m_Last);
        m_LastLength = length;
        m_LastFrame = inFrame;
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
            if (!Unsent(t))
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
        if (m_Damage.Count > 0)
        {
            b[0] = OP_DAMAGE;
            BinaryPrimitives.WriteUInt16LittleEndian(b[1..], (ushort)m_Damage.Count);
            m_Message.Write(b[..3]);
            foreach (Rect r in m_Damage)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b, r.x);
                BinaryPrimitives.WriteSingleLittleEndian(b[4..], r.y);
                BinaryPrimitives.WriteSingleLittleEndian(b[8..], r.width);
                BinaryPrimitives.WriteSingleLittleEndian(b[12..], r.height);
                m_Message.Write(b[..16]);
            }
        }
        if (changes)
        {
            ReadOnlySpan<byte> pieces = m_Deflate.Compress(m_Changes.AsSpan(0, m_ChangesLength));
            b[0] = OP_CHANGES;
            BinaryPrimitives.WriteInt32LittleEndian(b[1..], baseFrame);
            BinaryPrimitives.WriteInt32LittleEndian(b[5..], baseLength);
            BinaryPrimitives.WriteInt32LittleEndian(b[9..], length);
            BinaryPrimitives.WriteInt32LittleEndian(b[13..], pieces.Length);
            m_Message.Write(b[..17]);
            m_Message.Write(pieces);
        }
        else
        {
            ReadOnlySpan<byte> list = m_Deflate.Compress(now);
            b[0] = OP_LIST;
            BinaryPrimitives.WriteInt32LittleEndian(b[1..], list.Length);
            m_Message.Write(b[..5]);
            m_Message.Write(list);
        }
        return m_Message.GetBuffer().AsSpan(0, (int)m_Message.Length);
    }

    /// <summary>Whether the list is the last one given, command for command and bit for bit.</summary>
    private bool SameAsGiven(DrawList inList)
    {
        ReadOnlySpan<DrawCommand> commands = inList.Commands;
        if (commands.Length != m_GivenCount || (inList.Width, inList.Height) != m_GivenSize
            || !inList.Glyphs.SequenceEqual(m_GivenGlyphs.AsSpan(0, m_GivenGlyphCount)))
            return false;
        for (int i = 0; i < commands.Length; i++)
            if (!Same(commands[i], m_Given[i]))
                return false;
        // An image redrawn since is a change its commands need not show (a list given again as it was);
        // the targets drawn in it are the last list's, which it is.
        for (int i = 0; i < inList.Images.Count; i++)
            if (Unsent(inList.Images[i]))
                return false;
        return true;
    }

    // An image the page does not have at its version (a target is drawn on the page, never sent).
    private bool Unsent(Texture inTexture) =>
        !m_Targets.Contains(inTexture.Id) && (!m_Sent.TryGetValue(inTexture.Id, out int version) || version != inTexture.Version);

    private void Keep(DrawList inList)
    {
        ReadOnlySpan<DrawCommand> commands = inList.Commands;
        ReadOnlySpan<float> glyphs = inList.Glyphs;
        if (m_Given.Length < commands.Length)
            m_Given = new DrawCommand[Math.Max(commands.Length, m_Given.Length * 2)];
        if (m_GivenGlyphs.Length < glyphs.Length)
            m_GivenGlyphs = new float[Math.Max(glyphs.Length, m_GivenGlyphs.Length * 2)];
        // The strings stay referenced until the next list: a frame's texts live longer anyway.
        Array.Clear(m_Given, commands.Length, Math.Max(0, m_GivenCount - commands.Length));
        commands.CopyTo(m_Given);
        glyphs.CopyTo(m_GivenGlyphs);
        m_GivenCount = commands.Length;
        m_GivenGlyphCount = glyphs.Length;
        m_GivenSize = (inList.Width, inList.Height);
    }

    private static bool Same(in DrawCommand inA, in DrawCommand inB) =>
        inA.Op == inB.Op && inA.Filter == inB.Filter && inA.Blend == inB.Blend && inA.Image == inB.Image && inA.Version == inB.Version
        && inA.Font == inB.Font && Same(inA.Size, inB.Size) && Same(inA.Transform, inB.Transform) && Same(inA.Rect, inB.Rect)
        && Same(inA.Source, inB.Source) && Same(inA.Color, inB.Color) && Same(inA.Add, inB.Add) && inA.Start == inB.Start
        && inA.Length == inB.Length && inA.GlyphStart == inB.GlyphStart
        && (ReferenceEquals(inA.Text, inB.Text) || inA.Text is not null && inB.Text is not null
            && inA.Text.AsSpan(inA.Start, inA.Length).SequenceEqual(inB.Text.AsSpan(inB.Start, inB.Length)));

    // Bit for bit: -0 and 0 are written as different bytes.
    private static bool Same(float inA, float inB) => BitConverter.SingleToInt32Bits(inA) == BitConverter.SingleToInt32Bits(inB);

    private static bool Same(in Matrix3x2 inA, in Matrix3x2 inB) =>
        Same(inA.M11, inB.M11) && Same(inA.M12, inB.M12) && Same(inA.M21, inB.M21) && Same(inA.M22, inB.M22) && Same(inA.M31, inB.M31) && Same(inA.M32, inB.M32);

    private static bool Same(Rect inA, Rect inB) => Same(inA.x, inB.x) && Same(inA.y, inB.y) && Same(inA.width, inB.width) && Same(inA.height, inB.height);

    private static bool Same(Color inA, Color inB) => Same(inA.r, inB.r) && Same(inA.g, inB.g) && Same(inA.b, inB.b) && Same(inA.a, inB.a);

    /// <summary>
    /// A list made again from the last one and the pieces of a changes part (inflated), as the page
    /// makes it, into <paramref name="outList"/>, as long as the list's byte count the part gives.
    /// </summary>
    public static void ApplyChanges(ReadOnlySpan<byte> inLast, ReadOnlySpan<byte> inPieces, Span<byte> outList)
    {
        int length = outList.Length;
        int at = 0;
        while (inPieces.Length > 0)
        {
            if (inPieces.Length < PIECE_BYTES)
                throw new InvalidDataException("A piece is cut short.");
            int from = BinaryPrimitives.ReadInt32LittleEndian(inPieces);
            int copied = BinaryPrimitives.ReadInt32LittleEndian(inPieces[4..]);
            int added = BinaryPrimitives.ReadInt32LittleEndian(inPieces[8..]);
            inPieces = inPieces[PIECE_BYTES..];
            if (from < 0 || copied < 0 || added < 0 || from > inLast.Length - copied || copied > length - at
                || added > inPieces.Length || added > length - at - copied)
                throw new InvalidDataException("A piece reaches past its list.");
            inLast.Slice(from, copied).CopyTo(outList[at..]);
            at += copied;
            inPieces[..added].CopyTo(outList[at..]);
            at += added;
            inPieces = inPieces[added..];
        }
        if (at != length)
            throw new InvalidDataException("The pieces make " + at + " bytes of a list of " + length + ".");
    }

    /// <summary>
    /// Writes this frame's commands as pieces of the last list's bytes and new bytes. Each command is
    /// looked for first where the last match leads (the next command of the last list), then among
    /// the last list's commands with its hash, the first at or after there preferred, so a command
    /// put in or taken out shifts what follows without breaking its copies.
    /// </summary>
    private void FindChanges()
    {
        Sent now = m_Now, before = m_Before;
        int buckets = 1024;
        while (buckets < 2 * before.Count)
            buckets *= 2;
        if (m_Buckets.Length < buckets)
            m_Buckets = new int[buckets];
        if (m_NextInBucket.Length < before.Count)
            m_NextInBucket = new int[Math.Max(before.Count, m_NextInBucket.Length * 2)];
        int mask = buckets - 1;
        Array.Fill(m_Buckets, -1, 0, buckets);
        for (int k = before.Count - 1; k >= 0; k--)
        {
            int bucket = (int)before.Hashes[k] & mask;
            m_NextInBucket[k] = m_Buckets[bucket];
            m_Buckets[bucket] = k;
        }
        int most = PIECE_BYTES * (now.Count + 1) + m_At;
        if (m_Changes.Length < most)
            m_Changes = new byte[Math.Max(most, m_Changes.Length * 2)];
        m_ChangesLength = 0;
        int copyFrom = 0, copied = 0, newFrom = 0, added = 0;
        int next = 0;
        for (int i = 0; i < now.Count; i++)
        {
            int start = now.Starts[i], bytes = now.Starts[i + 1] - start;
            int k = Match(i, next, mask);
            if (k >= 0)
            {
                next = k + 1;
                int from = before.Starts[k];
                if (added == 0 && copied > 0 && copyFrom + copied == from)
                {
                    copied += bytes;
                    continue;
                }
                if (bytes >= PIECE_BYTES)
                {
                    if (copied > 0 || added > 0)
                        Piece(copyFrom, copied, newFrom, added);
                    (copyFrom, copied, added) = (from, bytes, 0);
                    continue;
                }
            }
            if (added == 0)
                newFrom = start;
            added += bytes;
        }
        if (copied > 0 || added > 0)
            Piece(copyFrom, copied, newFrom, added);
    }

    /// <summary>The last list's command that is the same as this one's, or -1.</summary>
    private int Match(int inNow, int inNext, int inMask)
    {
        ulong hash = m_Now.Hashes[inNow];
        Sent before = m_Before;
        if (inNext < before.Count && Same(inNow, inNext))
            return inNext;
        int found = -1;
        for (int k = m_Buckets[(int)hash & inMask], tries = 0; k >= 0 && tries < MOST_TRIES; k = m_NextInBucket[k], tries++)
        {
            if (!Same(inNow, k))
                continue;
            if (k >= inNext)
                return k;
            if (found < 0)
                found = k;
        }
        return found;
    }

    private void Piece(int inCopyFrom, int inCopied, int inNewFrom, int inAdded)
    {
        Span<byte> to = m_Changes.AsSpan(m_ChangesLength);
        BinaryPrimitives.WriteInt32LittleEndian(to, inCopied > 0 ? inCopyFrom : 0);
        BinaryPrimitives.WriteInt32LittleEndian(to[4..], inCopied);
        BinaryPrimitives.WriteInt32LittleEndian(to[8..], inAdded);
        m_Commands.AsSpan(inNewFrom, inAdded).CopyTo(to[PIECE_BYTES..]);
        m_ChangesLength += PIECE_BYTES + inAdded;
    }

    /// <summary>
    /// Fills the damage with the rects this frame's commands changed from the last one's; false when
    /// the frame must be painted whole. The two lists are paired in order, command by command; where
    /// a pair differs, the commands put in (or taken out) before the two meet again are what changed,
    /// else the pair itself. Every pixel outside the damage is drawn by the same commands in the same
    /// order in both, so a figure that walks in changes only where its parts are drawn, not the run
    /// of everything drawn between it and the last change.
    /// </summary>
    private bool FindDamage(float inScreenArea)
    {
        Sent now = m_Now, before = m_Before;
        int i = 0, j = 0;
        while (i < now.Count && j < before.Count)
        {
            if (Same(i, j))
            {
                i++;
                j++;
                continue;
            }
            (int putIn, int takenOut) = (1, 1);
            for (int d = 1; d <= MOST_PUT_IN; d++)
            {
                if (i + d < now.Count && Same(i + d, j))
                {
                    (putIn, takenOut) = (d, 0);
                    break;
                }
                if (j + d < before.Count && Same(i, j + d))
                {
                    (putIn, takenOut) = (0, d);
                    break;
                }
            }
            for (int k = 0; k < takenOut; k++)
                if (!Damage(before, j++))
                    return false;
            for (int k = 0; k < putIn; k++)
                if (!Damage(now, i++))
                    return false;
        }
        for (; j < before.Count; j++)
            if (!Damage(before, j))
                return false;
        for (; i < now.Count; i++)
            if (!Damage(now, i))
                return false;
        float area = 0f;
        foreach (Rect r in m_Damage)
            area += r.width * r.height;
        // Most of the screen: a clip saves nothing.
        return m_Damage.Count is > 0 and <= MOST_DAMAGE_RECTS && area < inScreenArea / 2;
    }

    private bool Same(int inNow, int inBefore)
    {
        if (m_Now.Hashes[inNow] != m_Before.Hashes[inBefore])
            return false;
        int at = m_Now.Starts[inNow], length = m_Now.Starts[inNow + 1] - at;
        int was = m_Before.Starts[inBefore];
        return length == m_Before.Starts[inBefore + 1] - was && m_Commands.AsSpan(at, length).SequenceEqual(m_Last.AsSpan(was, length));
    }

    /// <summary>
    /// Adds the command's bounds to the damage; false when they cannot be bounded. A rect is merged
    /// with one it touches only where their union is no larger than the two apart, so two far
    /// changes (the tinted sky and the tinted ground) never grow into one box over the whole screen
    /// between them; past <see cref="MOST_DAMAGE_RECTS"/> the two whose union wastes least are merged.
    /// </summary>
    private bool Damage(Sent inFrame, int inIndex)
    {
        if (inFrame.Unbounded[inIndex])
            return false;
        Rect r = inFrame.Bounds[inIndex];
        for (int i = 0; i < m_Damage.Count;)
        {
            Rect d = m_Damage[i];
            if (Touch(d, r) && Area(Union(d, r)) <= Area(d) + Area(r))
            {
                r = Union(d, r);
                m_Damage.RemoveAt(i);
                i = 0;
                continue;
            }
            i++;
        }
        m_Damage.Add(r);
        while (m_Damage.Count > MOST_DAMAGE_RECTS)
            MergeCheapestPair();
        return true;
    }

    private void MergeCheapestPair()
    {
        int a = 0, b = 1;
        float least = float.MaxValue;
        for (int i = 0; i < m_Damage.Count; i++)
            for (int j = i + 1; j < m_Damage.Count; j++)
            {
                float waste = Area(Union(m_Damage[i], m_Damage[j])) - Area(m_Damage[i]) - Area(m_Damage[j]);
                if (waste < least)
                    (least, a, b) = (waste, i, j);
            }
        m_Damage[a] = Union(m_Damage[a], m_Damage[b]);
        m_Damage.RemoveAt(b);
    }

    private static bool Touch(Rect inA, Rect inB) =>
        inA.x <= inB.x + inB.width && inB.x <= inA.x + inA.width && inA.y <= inB.y + inB.height && inB.y <= inA.y + inA.height;

    private static Rect Union(Rect inA, Rect inB)
    {
        float x = Math.Min(inA.x, inB.x), y = Math.Min(inA.y, inB.y);
        return new Rect(x, y, Math.Max(inA.x + inA.width, inB.x + inB.width) - x, Math.Max(inA.y + inA.height, inB.y + inB.height) - y);
    }

    private static float Area(Rect inR) => inR.width * inR.height;

    /// <summary>The screen pixels a fill, image or text run can touch, and a margin past them.</summary>
    private static Rect BoundsOf(in DrawCommand inC, (int Width, int Height) inScreen)
    {
        PixelRect p = CoveredDrawing.Bounds(inC, inScreen);
        return new Rect(p.X0 - DAMAGE_MARGIN, p.Y0 - DAMAGE_MARGIN, p.X1 - p.X0 + 2f * DAMAGE_MARGIN, p.Y1 - p.Y0 + 2f * DAMAGE_MARGIN);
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

    /// <summary>
    /// A colour's channels go as the 8-bit levels the page paints them at (alpha as it is): a tint
    /// that drifts by less than a level a frame, as the time of day's does over the sky, the ground
    /// and the walls, then changes no byte, so such a frame is neither sent nor painted whole.
    /// </summary>
    private void Put(Color inColor)
    {
        Put(Level(inColor.r));
        Put(Level(inColor.g));
        Put(Level(inColor.b));
        Put(inColor.a);
    }

    // Rounded half up, as the page rounds it.
    private static float Level(float inChannel) => MathF.Floor(Math.Clamp(inChannel, 0f, 1f) * 255f + 0.5f) / 255f;
}
