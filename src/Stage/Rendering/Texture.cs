namespace Stage.Rendering;

/// <summary>
/// Base of images: a size and RGBA pixels stored bottom row first (pixel (0, 0) is the lower left),
/// as read-back and code address them. Each texture has an id, never reused, and a version that
/// every write raises, so a backend (or a remote page) uploads an image again only when it changed.
/// The float pixels are made only when code touches them: a render target drawn by a backend holds
/// the backend's bytes, and a fill waits until someone reads.
/// </summary>
public abstract class Texture
{
    private static int s_NextId;

    private Color[]? m_Pixels;
    private byte[]? m_Bgra;
    private bool m_BgraIsCurrent;
    private Color m_PendingFill;
    private bool m_FillPending;

    // The draw list frame that last took this texture in (see DrawList.Track).
    internal int m_ListedIn;

    // Whether every texel is opaque, as of the version it was last looked at for (see IsOpaque).
    private bool m_AllOpaque;
    private int m_OpaqueVersion = -1;

    // Small textures (a sliced frame's, a character's) are looked at part by part: their corners
    // are clear, their middles opaque. The parts last asked, as of the version each was looked at
    // for: as many as a sliced frame has pieces, kept with the texture, so however many textures
    // a screen draws none is looked at again until it changes.
    private const int SMALL_TEXTURE = 64 * 64;
    private const int OPAQUE_PARTS = 9;
    private (Rect Source, int Version, bool Opaque)[]? m_OpaqueParts;
    private int m_NextOpaquePart;

    protected Texture(int inWidth, int inHeight)
    {
        Id = Interlocked.Increment(ref s_NextId);
        Resize(inWidth, inHeight);
    }

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>This image's id in draw lists; never reused.</summary>
    public int Id { get; }

    /// <summary>Raised by every write of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Whether every texel is opaque; looked at once a version, as the hidden-drawing pass asks it of every image drawn.</summary>
    internal bool IsOpaque()
    {
        if (m_OpaqueVersion != Version)
        {
            ReadOnlySpan<byte> bgra = GetBgra();
            bool opaque = true;
            for (int i = 3; i < bgra.Length && opaque; i += 4)
                opaque = bgra[i] == 255;
            m_AllOpaque = opaque;
            m_OpaqueVersion = Version;
        }
        return m_AllOpaque;
    }

    /// <summary>Whether every texel the source rect (y down from the top) reads, sampled nearest, is opaque.</summary>
    internal bool IsOpaque(Rect inSource)
    {
        if (inSource.xMin < 0f || inSource.yMin < 0f || inSource.xMax > Width || inSource.yMax > Height)
            return false;
        if (IsOpaque())
            return true;
        if (Width * Height > SMALL_TEXTURE)
            return false;
        (Rect Source, int Version, bool Opaque)[] parts = m_OpaqueParts ??= new (Rect, int, bool)[OPAQUE_PARTS];
        // Versions are stored one up, so an empty slot matches nothing.
        foreach ((Rect source, int version, bool opaque) in parts)
            if (version == Version + 1 && source == inSource)
                return opaque;
        ReadOnlySpan<byte> texels = GetBgra();
        int x0 = (int)MathF.Floor(inSource.xMin), x1 = (int)MathF.Ceiling(inSource.xMax);
        int y0 = (int)MathF.Floor(inSource.yMin), y1 = (int)MathF.Ceiling(inSource.yMax);
        bool all = true;
        for (int y = y0; y < y1 && all; y++)
            for (int x = x0; x < x1 && all; x++)
                all = texels[(y * Width + x) * 4 + 3] == 255;
        parts[m_NextOpaquePart] = (inSource, Version + 1, all);
        m_NextOpaquePart = (m_NextOpaquePart + 1) % OPAQUE_PARTS;
        return all;
    }

    /// <summary>The pixels for code that writes them: the version is raised on every take.</summary>
    internal Color[] Pixels
    {
        get
        {
            Color[] pixels = ReadablePixels;
            m_BgraIsCurrent = false;
            Version++;
            return pixels;
        }
    }

    /// <summary>The pixels for reading only.</summary>
    internal Color[] ReadablePixels
    {
        get
        {
            m_Pixels ??= new Color[Width * Height];
            if (m_FillPending)
            {
                Array.Fill(m_Pixels, m_PendingFill);
                m_FillPending = false;
                m_ColorsCurrent = true;
            }
            else if (!m_ColorsCurrent)
            {
                PixelFormat.BgraToColors(m_Bgra!, Width, Height, m_Pixels);
                m_ColorsCurrent = true;
            }
            return m_Pixels;
        }
    }

    // Whether the float pixels hold the picture (else the bytes do).
    private bool m_ColorsCurrent = true;

    public Color GetPixel(int inX, int inY)
    {
        inX = Math.Clamp(inX, 0, Width - 1);
        inY = Math.Clamp(inY, 0, Height - 1);
        return ReadablePixels[inY * Width + inX];
    }

    /// <summary>The pixel at normalized coordinates, nearest sample, clamped at the edges.</summary>
    public Color Sample(float inU, float inV) => GetPixel((int)MathF.Floor(inU * Width), (int)MathF.Floor(inV * Height));

    internal void Resize(int inWidth, int inHeight)
    {
        if (inWidth <= 0 || inHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(inWidth), "A texture needs a positive size.");
        Width = inWidth;
        Height = inHeight;
        m_Pixels = null;
        m_Bgra = null;
        m_BgraIsCurrent = false;
        m_FillPending = false;
        m_ColorsCurrent = true;
        Version++;
    }

    /// <summary>Takes the array as the pixels themselves, not a copy: its maker hands it over.</summary>
    internal void TakePixels(Color[] inPixels)
    {
        if (inPixels.Length != Width * Height)
            throw new ArgumentException("Expected " + Width * Height + " pixels, got " + inPixels.Length + ".", nameof(inPixels));
        m_Pixels = inPixels;
        m_BgraIsCurrent = false;
        m_FillPending = false;
        m_ColorsCurrent = true;
        Version++;
    }

    internal void Fill(Color inColor)
    {
        m_PendingFill = inColor;
        m_FillPending = true;
        m_BgraIsCurrent = false;
        m_ColorsCurrent = true;
        Version++;
    }

    /// <summary>
    /// The pixels as 8-bit premultiplied BGRA, top row first (what a backend draws with and PNG
    /// writes from): the backend's own bytes when it drew this, else converted from the floats.
    /// </summary>
    public ReadOnlySpan<byte> GetBgra()
    {
        if (!m_BgraIsCurrent)
        {
            m_Bgra ??= NewBytes();
            PixelFormat.ColorsToBgra(ReadablePixels, Width, Height, m_Bgra);
            m_BgraIsCurrent = true;
        }
        return m_Bgra;
    }

    /// <summary>The pixels as 8-bit straight-alpha RGBA, top row first (a browser's ImageData).</summary>
    public void CopyRgba(Span<byte> outRgba)
    {
        ReadOnlySpan<byte> bgra = GetBgra();
        if (outRgba.Length < bgra.Length)
            throw new ArgumentException("Expected room for " + bgra.Length + " bytes, got " + outRgba.Length + ".", nameof(outRgba));
        for (int i = 0; i < bgra.Length; i += 4)
        {
            (byte r, byte g, byte b, byte a) = PixelFormat.Straight(bgra[i], bgra[i + 1], bgra[i + 2], bgra[i + 3]);
            outRgba[i] = r;
            outRgba[i + 1] = g;
            outRgba[i + 2] = b;
            outRgba[i + 3] = a;
        }
    }

    /// <summary>Takes a backend's picture (premultiplied BGRA, top row first) as these pixels.</summary>
    public void SetBgra(ReadOnlySpan<byte> inBgra)
    {
        if (inBgra.Length != Width * Height * 4)
            throw new ArgumentException("Expected " + Width * Height * 4 + " bytes, got " + inBgra.Length + ".", nameof(inBgra));
        m_Bgra ??= NewBytes();
        inBgra.CopyTo(m_Bgra);
        m_BgraIsCurrent = true;
        m_FillPending = false;
        m_ColorsCurrent = false;
        Version++;
    }

    /// <summary>
    /// The bytes a backend draws into in place (premultiplied BGRA, top row first, never moved by
    /// the collector), holding the picture so far, then <see cref="EndBgraWrite"/>. A fill not yet
    /// applied is handed back instead of written, for the backend to clear with.
    /// </summary>
    internal byte[] BeginBgraWrite(out Color? outFill)
    {
        outFill = null;
        if (m_FillPending)
            outFill = m_PendingFill;
        else if (m_Pixels is null && !m_BgraIsCurrent)
            outFill = Color.Clear; // never drawn
        else if (!m_BgraIsCurrent)
            GetBgra();
        return m_Bgra ??= NewBytes();
    }

    internal void EndBgraWrite()
    {
        m_BgraIsCurrent = true;
        m_FillPending = false;
        m_ColorsCurrent = false;
        Version++;
    }

    private byte[] NewBytes() => GC.AllocateUninitializedArray<byte>(Width * Height * 4, pinned: true);

    public override string ToString() => GetType().Name + " " + Name + " " + Width + "x" + Height;
}
