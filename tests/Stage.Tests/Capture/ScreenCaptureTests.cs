/*
 * Checks that a requested screenshot is written as a valid PNG when the frame renders, and that a
 * failed write is reported once. The tests queue a capture, step the engine so that the capture
 * system handles it, then look at the file or the log. Decode is a small independent PNG reader
 * that turns the file into RGBA bytes, so pixels can be compared by offset. BoxDrawer puts a known
 * white box in the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Stage.Capture;
using Stage.Gui;
using Stage.Testing;

namespace Stage.Tests.Capture;

[Collection("Engine")]
public sealed class ScreenCaptureTests
{
    /// <summary>Reads back an unfiltered RGBA PNG: every chunk's CRC checked, the IDAT data inflated.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] inPng)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, inPng[..8]);
        int at = 8, width = 0, height = 0, channels = 4;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < inPng.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // CRC covers type and data but not the length, hence 4 + length below.
            int length = BinaryPrimitives.ReadInt32BigEndian(inPng.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(inPng, at + 4, 4);
            ReadOnlySpan<byte> data = inPng.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(inPng.AsSpan(at + 8 + length));
            Assert.Equal(Crc32.HashToUInt32(inPng.AsSpan(at + 4, 4 + length)), crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // 8-bit RGB when opaque, RGBA otherwise; no interlace.
                Assert.Contains(data[9], new byte[] { 2, 6 });
                Assert.Equal(new byte[] { 8, 0, 0, 0 }, new[] { data[8], data[10], data[11], data[12] });
                channels = data[9] == 2 ? 3 : 4;
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several IDAT chunks that form one zlib stream,
                // so they are joined before inflating.
                idat.Write(data);
            }
            // The 12 bytes are the length, type and CRC fields around the data.
            at += 12 + length;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        zlib.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // A row starts with one filter byte; 20 RGB pixels take 20 * 3 + 1 = 61 bytes.
        int stride = width * channels + 1;
        Assert.Equal(height * stride, rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the bytes are stored as they are. Another filter would have to be
            // undone before the copy below.
            Assert.Equal(0, rows[y * stride]);
            for (int x = 0; x < width; x++)
            {
                int from = y * stride + 1 + x * channels, to = (y * width + x) * 4;
                rgba[to] = rows[from];
                rgba[to + 1] = rows[from + 1];
                rgba[to + 2] = rows[from + 2];
                rgba[to + 3] = channels == 4 ? rows[from + 3] : (byte)255;
            }
        }
        return (width, height, rgba);
    }

    [Fact]
    public void Capture_WritesTheFrameAtItsRenderPhase_WithGuiBoxes()
    {
        using var session = new EngineSession(screenWidth: 20, screenHeight: 10);
        string path = Path.Combine(App.PersistentDataPath, "shot.png");
        // The folder must exist beforehand; a capture into a missing one fails, as the next test
        // shows.
        Directory.CreateDirectory(App.PersistentDataPath);
        var background = new Stage.Rendering.Texture2D(1, 1);
        background.SetPixel(0, 0, Color.White);
        var box = new SceneObject("Box").Add<BoxDrawer>();
        box.Style.Background = background;

        ScreenCapture.CaptureScreenshot(path);
        // The call just queues the request; the file appears during the following step.
        Assert.False(File.Exists(path));
        session.Step();

        var (width, height, rgba) = Decode(File.ReadAllBytes(path));
        Assert.Equal((20, 10), (width, height));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, rgba[..4]);
        // Pixel (3, 3) lies inside the box, which covers 2 to 5 on both axes; its offset is (3 *
        // 20 + 3) * 4 = 252. The corner pixel checked above lies outside it and stays opaque
        // black.
        int inside = (3 * 20 + 3) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, rgba[inside..(inside + 4)]);
        Assert.Equal(0, session.Engine.System<ScreenCaptureSystem>().PendingCount);
    }

    [Fact]
    public void Capture_ToAnUnwritablePlace_IsLoggedAndDropped()
    {
        using var session = new EngineSession(screenWidth: 4, screenHeight: 4);
        ScreenCapture.CaptureScreenshot(Path.Combine(App.PersistentDataPath, "missing", "dir", "shot.png"));
        session.Step();
        Assert.Contains(session.Log.Errors, e => e.Text.StartsWith("[ScreenCapture] Unable to write", StringComparison.Ordinal));
        // A second frame would log a second error if the failed request were still queued and
        // tried again.
        session.Step();
        Assert.Single(session.Log.Errors);
    }

    private sealed class BoxDrawer : GuiComponent
    {
        public readonly GuiStyle Style = new();

        protected override void OnGui() => Stage.Gui.Gui.Label(new Rect(2, 2, 4, 4), "box", Style);
    }
}
