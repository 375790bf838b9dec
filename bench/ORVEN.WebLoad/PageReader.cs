using System.Buffers.Binary;
using ORVEN.Web;
using Stage.Rendering;

namespace ORVEN.WebLoad;

/// <summary>
/// Reads the server's messages as the page does, every one of them: the connection's side
/// (<c>net.js</c>: the hello's version, the sound turned into the worklet's samples, the ended,
/// notice and language lines) and the painting side (<c>paint.js</c>, <c>draw.js</c>: each new
/// image inflated and turned from premultiplied BGRA into straight RGBA, the damage rects read, each
/// list inflated and walked command by command with all its fields). As the page, a list behind a
/// newer one waiting is not inflated. The only place the load benchmark knows the wire: a change
/// of the format is followed here.
/// </summary>
public sealed class PageReader
{
    /// <summary>What the tab has read so far; the counts only grow.</summary>
    public sealed class Counts
    {
        public long Frames;
        public long FrameBytes;
        public long Sounds;
        public long SoundBytes;
        public long Lists;
        public long ListsPassedOver;
        public long Commands;
        public long Images;
        public long ImageBytes;
        public long Damaged;
        public long Notices;
        public long Ended;
    }

    public readonly Counts Read = new();

    /// <summary>The game's language, as its last language message said.</summary>
    public string? Language { get; private set; }

    private byte[] m_Inflated = new byte[1 << 16];
    private readonly PageInflater m_Inflater = new();
    // The last list the server sent (none: -1 bytes), and its frame: a frame's changes are to it.
    // The next is made in the other buffer and they change places: a list made anew each frame
    // was tens of megabytes a second at 64 tabs, in the process the server shares with them.
    private byte[] m_Last = new byte[1 << 16], m_Next = new byte[1 << 16];
    private int m_LastLength = -1;
    private uint m_LastFrame;
    private byte[] m_Rgba = [];
    private float[] m_Samples = [];
    // Folded from what is read, so none of the reading is left out as unused.
    private double m_Sum;

    public double Checksum => m_Sum;

    /// <summary>What the connection's side makes of a message: where it goes next.</summary>
    public enum Kind
    {
        Hello,
        Frame,
        Sound,
        Ended,
        Notice,
        Language,
    }

    /// <summary>
    /// The connection's side of a message: its kind, and for a frame its number (the worker's frame
    /// count) for the tab's clock. A sound goes on to the worklet's samples here, as <c>net.js</c>
    /// hands it on at once. Throws on a message the page would not take.
    /// </summary>
    public Kind Arrive(ReadOnlySpan<byte> inMessage, out uint outFrame)
    {
        outFrame = 0;
        if (inMessage.Length == 0)
            throw new InvalidDataException("an empty message");
        switch (inMessage[0])
        {
            case ServerMessage.HELLO:
            {
                int version = BinaryPrimitives.ReadUInt16LittleEndian(inMessage[1..]);
                if (version != Protocol.VERSION)
                    throw new InvalidDataException($"the server speaks version {version}, the page {Protocol.VERSION}");
                m_Sum += BinaryPrimitives.ReadUInt16LittleEndian(inMessage[3..]) + BinaryPrimitives.ReadUInt16LittleEndian(inMessage[5..]);
                return Kind.Hello;
            }
            case ServerMessage.FRAME:
            {
                // The step's sound first, then the picture's parts; a step whose picture did not change is its sound alone.
                outFrame = BinaryPrimitives.ReadUInt32LittleEndian(inMessage[1..]);
                int sound = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[ServerMessage.PICTURE_HEAD_BYTES..]));
                if (ServerMessage.FRAME_SOUND_AT + sound > inMessage.Length)
                    throw new InvalidDataException($"a frame's sound of {sound} bytes in a message of {inMessage.Length}");
                if (sound > 0)
                {
                    Sound(inMessage.Slice(ServerMessage.FRAME_SOUND_AT, sound));
                    Interlocked.Increment(ref Read.Sounds);
                    Interlocked.Add(ref Read.SoundBytes, sound);
                }
                if (inMessage.Length == ServerMessage.FRAME_SOUND_AT + sound)
                    return Kind.Sound;
                Interlocked.Increment(ref Read.Frames);
                Interlocked.Add(ref Read.FrameBytes, inMessage.Length - sound);
                return Kind.Frame;
            }
            case ServerMessage.ENDED:
                Interlocked.Increment(ref Read.Ended);
                return Kind.Ended;
            case ServerMessage.NOTICE:
                Interlocked.Increment(ref Read.Notices);
                return Kind.Notice;
            case ServerMessage.LANGUAGE:
                Language = string.Create(2, (inMessage[1], inMessage[2]), (s, c) => (s[0], s[1]) = ((char)c.Item1, (char)c.Item2));
                return Kind.Language;
            default:
                throw new InvalidDataException("an unknown message type " + inMessage[0]);
        }
    }

    /// <summary>The worklet's side: 16-bit samples to floats, as it queues them.</summary>
    private void Sound(ReadOnlySpan<byte> inPcm)
    {
        int n = inPcm.Length / 2;
        if (m_Samples.Length < n)
            m_Samples = new float[n];
        for (int i = 0; i < n; i++)
            m_Samples[i] = BinaryPrimitives.ReadInt16LittleEndian(inPcm[(i * 2)..]) / 32768f;
        if (n > 0)
            m_Sum += m_Samples[n - 1];
    }

    /// <summary>
    /// The painting side of a frame message: its images, its damage and, unless <paramref name="inPassOver"/>
    /// (a newer list waits behind it) and the frame is not kept, its list. The commands walked, or
    /// -1 when the list was passed over. Throws on a part or command the page would not read.
    /// </summary>
    public int Unpack(byte[] inBuffer, int inLength, bool inPassOver)
    {
        ReadOnlySpan<byte> inMessage = inBuffer.AsSpan(0, inLength);
        bool kept = (inMessage[9] & ServerMessage.FRAME_KEPT) != 0;
        m_Sum += BinaryPrimitives.ReadUInt32LittleEndian(inMessage[5..]);
        uint frame = BinaryPrimitives.ReadUInt32LittleEndian(inMessage[1..]);
        int at = ServerMessage.FRAME_SOUND_AT + checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[ServerMessage.PICTURE_HEAD_BYTES..]));
        int commands = -1;
        while (at < inMessage.Length)
        {
            byte part = inMessage[at++];
            switch (part)
            {
                case DrawListStream.OP_IMAGE:
                {
                    int w = BinaryPrimitives.ReadUInt16LittleEndian(inMessage[(at + 8)..]);
                    int h = BinaryPrimitives.ReadUInt16LittleEndian(inMessage[(at + 10)..]);
                    int length = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[(at + 12)..]));
                    int bytes = Inflate(inBuffer, inLength, at + 16, length, w * h * 4);
                    if (bytes != w * h * 4)
                        throw new InvalidDataException($"an image of {w} x {h} with {bytes} bytes");
                    Straighten(bytes);
                    at += 16 + length;
                    Interlocked.Increment(ref Read.Images);
                    Interlocked.Add(ref Read.ImageBytes, bytes);
                    break;
                }
                case DrawListStream.OP_DAMAGE:
                {
                    int n = BinaryPrimitives.ReadUInt16LittleEndian(inMessage[at..]);
                    for (int i = 0; i < n; i++)
                        m_Sum += Floats(inMessage, at + 2 + i * 16, 4);
                    at += 2 + n * 16;
                    Interlocked.Increment(ref Read.Damaged);
                    break;
                }
                case DrawListStream.OP_LIST:
                {
                    // Made whether drawn or not, as the page does: the next frame's changes are to it.
                    int length = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[at..]));
                    int bytes = Inflate(inBuffer, inLength, at + 4, length, 0);
                    Keep(m_Inflated.AsSpan(0, bytes));
                    m_LastFrame = frame;
                    commands = Listed(kept || !inPassOver);
                    at += 4 + length;
                    break;
                }
                case DrawListStream.OP_CHANGES:
                {
                    uint lastFrame = BinaryPrimitives.ReadUInt32LittleEndian(inMessage[at..]);
                    int lastLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[(at + 4)..]));
                    int listLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[(at + 8)..]));
                    int length = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(inMessage[(at + 12)..]));
                    int bytes = Inflate(inBuffer, inLength, at + 16, length, 0);
                    // Changes to a list this tab does not have make nothing until a whole list comes.
                    if (m_LastLength >= 0 && m_LastFrame == lastFrame && m_LastLength == lastLength)
                    {
                        Fit(ref m_Next, listLength);
                        DrawListStream.ApplyChanges(m_Last.AsSpan(0, m_LastLength), m_Inflated.AsSpan(0, bytes), m_Next.AsSpan(0, listLength));
                        (m_Last, m_Next, m_LastLength) = (m_Next, m_Last, listLength);
                        m_LastFrame = frame;
                        commands = Listed(kept || !inPassOver);
                    }
                    else
                    {
                        m_LastLength = -1;
                        Interlocked.Increment(ref Read.ListsPassedOver);
                    }
                    at += 16 + length;
                    break;
                }
                default:
                    throw new InvalidDataException("an unknown frame part " + part);
            }
        }
        return commands;
    }

    // Room for a length in the buffer; what it held is not kept.
    private static void Fit(ref byte[] ioBuffer, int inLength)
    {
        if (ioBuffer.Length < inLength)
            ioBuffer = new byte[Math.Max(inLength, 2 * ioBuffer.Length)];
    }

    private void Keep(ReadOnlySpan<byte> inList)
    {
        Fit(ref m_Last, inList.Length);
        inList.CopyTo(m_Last);
        m_LastLength = inList.Length;
    }

    // The last list made: walked when it is drawn, else counted as passed over.
    private int Listed(bool inDrawn)
    {
        if (!inDrawn)
        {
            Interlocked.Increment(ref Read.ListsPassedOver);
            return -1;
        }
        int commands = Walk(m_Last.AsSpan(0, m_LastLength));
        Interlocked.Increment(ref Read.Lists);
        Interlocked.Add(ref Read.Commands, commands);
        return commands;
    }

    /// <summary>Every command and every field, in the order draw.js reads them.</summary>
    private int Walk(ReadOnlySpan<byte> inList)
    {
        int at = 0, count = 0, depth = 0;
        double sum = 0;
        while (at < inList.Length)
        {
            var op = (DrawOp)inList[at++];
            count++;
            switch (op)
            {
                case DrawOp.BeginTarget:
                    sum += BinaryPrimitives.ReadUInt32LittleEndian(inList[at..]) + BinaryPrimitives.ReadUInt16LittleEndian(inList[(at + 4)..]);
                    at += 8;
                    depth++;
                    break;
                case DrawOp.EndTarget:
                    if (--depth < 0)
                        throw new InvalidDataException("a target ended that did not begin");
                    break;
                case DrawOp.Clear:
                    sum += Floats(inList, at, 4);
                    at += 16;
                    break;
                case DrawOp.Fill:
                    sum += Floats(inList, at, 6 + 4 + 4);
                    at += 56;
                    break;
                case DrawOp.Image:
                    sum += BinaryPrimitives.ReadUInt32LittleEndian(inList[at..]) + inList[at + 4] + inList[at + 5];
                    at += 6;
                    sum += Floats(inList, at, 4 + 6 + 4 + 4);
                    at += 72;
                    break;
                case DrawOp.Text:
                {
                    sum += inList[at++];
                    sum += Floats(inList, at, 1 + 4 + 6 + 2);
                    at += 52;
                    int n = BinaryPrimitives.ReadUInt16LittleEndian(inList[at..]);
                    at += 2;
                    for (int i = 0; i < n; i++)
                        sum += BinaryPrimitives.ReadUInt16LittleEndian(inList[(at + i * 2)..]);
                    at += n * 2;
                    sum += Floats(inList, at, n);
                    at += n * 4;
                    break;
                }
                case DrawOp.PushClip:
                    sum += Floats(inList, at, 6 + 4);
                    at += 40;
                    break;
                case DrawOp.PopClip:
                    break;
                case DrawOp.ColorPass:
                    sum += Floats(inList, at, 8);
                    at += 32;
                    break;
                default:
                    throw new InvalidDataException("an unknown draw op " + (int)op);
            }
        }
        if (at != inList.Length)
            throw new InvalidDataException("a list whose last command runs past its end");
        m_Sum += sum;
        return count;
    }

    private float Floats(ReadOnlySpan<byte> inData, int inAt, int inCount)
    {
        float sum = 0;
        for (int i = 0; i < inCount; i++)
        {
            float x = BinaryPrimitives.ReadSingleLittleEndian(inData[(inAt + i * 4)..]);
            if (!float.IsFinite(x))
                throw new InvalidDataException("a field that is not a number");
            sum += x;
        }
        return sum;
    }

    /// <summary>Inflates raw deflate into the reused buffer; the bytes it made.</summary>
    private int Inflate(byte[] inBuffer, int inEnd, int inAt, int inLength, int inExpected)
    {
        if (inAt + inLength > inEnd)
            throw new InvalidDataException("a part that runs past its message");
        Fit(ref m_Inflated, inExpected);
        return m_Inflater.Inflate(inBuffer, inAt, inLength, ref m_Inflated);
    }

    /// <summary>Premultiplied BGRA to straight RGBA, as the page makes its bitmaps.</summary>
    private void Straighten(int inBytes)
    {
        if (m_Rgba.Length < inBytes)
            m_Rgba = new byte[inBytes];
        byte[] bgra = m_Inflated, rgba = m_Rgba;
        for (int i = 0; i < inBytes; i += 4)
        {
            byte a = bgra[i + 3];
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3] = 0;
                continue;
            }
            float k = a == 255 ? 1f : 255f / a;
            rgba[i] = (byte)Math.Min(255f, bgra[i + 2] * k);
            rgba[i + 1] = (byte)Math.Min(255f, bgra[i + 1] * k);
            rgba[i + 2] = (byte)Math.Min(255f, bgra[i] * k);
            rgba[i + 3] = a;
        }
        m_Sum += rgba[0];
    }
}
