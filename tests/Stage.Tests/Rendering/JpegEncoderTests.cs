/*
 * Checks the JPEG encoder behind EncodeToJPG by feeding its output to JpegTestDecoder, whose own
 * asserts reject a malformed stream before these tests look at the result. Gradient supplies
 * smooth pictures for the marker, size and colour checks, while a checkerboard stresses the high
 * frequencies. The last test takes the whole path instead: a routine reads the screen, encodes it
 * and hands the base64 text to a scripted host page.
 */
using System.Collections;
using Stage.HostPage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace Stage.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// HostPageBridge is reached through static calls.
/// </summary>
[Collection("Engine")]
public sealed class JpegEncoderTests
{
    private sealed class Host : SceneComponent;

    /// <summary>Red rising to the right, green rising upwards, blue constant.</summary>
    private static Texture2D Gradient(int inWidth, int inHeight)
    {
        // Math.Max keeps a side of 1 from dividing by zero. With a width of 13, x = 12 gives 12 *
        // 255 / 12 = 255, so the ramp spans the full byte range.
        var texture = new Texture2D(inWidth, inHeight);
        for (int y = 0; y < inHeight; y++)
            for (int x = 0; x < inWidth; x++)
                texture.SetPixel(x, y, Color.FromBytes((byte)(x * 255 / Math.Max(1, inWidth - 1)), (byte)(y * 255 / Math.Max(1, inHeight - 1)), 96));
        return texture;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(13, 7)]
    [InlineData(16, 16)]
    [InlineData(300, 2)]
    public void Encoding_IsBaselineJfif_WithTheSizeInTheFrameHeader(int inWidth, int inHeight)
    {
        byte[] jpeg = Gradient(inWidth, inHeight).EncodeToJPG();

        JpegTestDecoder.Image image = JpegTestDecoder.Decode(jpeg);
        // Start of image, the JFIF header, tables, one baseline frame and one scan, end of image.
        Assert.Equal(new byte[] { 0xD8, 0xE0 }, image.Markers.Take(2));
        Assert.Equal(0xD9, image.Markers[^1]);
        // Markers 0xC0 to 0xCF are frame headers except 0xC4, 0xC8 and 0xCC, so this demands
        // exactly one frame, and a baseline one.
        Assert.Equal(new byte[] { 0xC0 }, image.Markers.Where(m => m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC));
        Assert.Single(image.Markers, m => m == 0xDA);
        Assert.Contains((byte)0xDB, image.Markers);
        Assert.Contains((byte)0xC4, image.Markers);
        Assert.Equal((inWidth, inHeight), (image.Width, image.Height));
    }

    [Fact]
    public void Decoded_PixelsAreCloseToTheSource_TopRowFirst()
    {
        Texture2D source = Gradient(40, 25);
        JpegTestDecoder.Image image = JpegTestDecoder.Decode(source.EncodeToJPG(90));

        long total = 0;
        int worst = 0;
        for (int row = 0; row < 25; row++)
            for (int x = 0; x < 40; x++)
            {
                // The file's first row is the texture's top row.
                (byte r, byte g, byte b, _) = source.GetPixel(x, 24 - row).ToBytes();
                // Rgb holds three bytes a pixel, top row first: row 1, x 2 starts at (40 + 2) * 3
                // = 126.
                int o = (row * 40 + x) * 3;
                foreach (int d in new[] { image.Rgb[o] - r, image.Rgb[o + 1] - g, image.Rgb[o + 2] - b })
                {
                    total += Math.Abs(d);
                    worst = Math.Max(worst, Math.Abs(d));
                }
            }
        // The mean is taken over 40 * 25 * 3 = 3000 channel values. It catches a general colour
        // shift, while the worst error below catches a single bad block that the mean would hide.
        Assert.True(total / (40.0 * 25 * 3) < 3.0, $"mean error {total / (40.0 * 25 * 3):F2}");
        Assert.True(worst < 24, $"worst error {worst}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(250)]
    public void HarshContent_DecodesAtEveryQuality(int inQuality)
    {
        // A one-pixel checkerboard puts the largest values into the high frequencies.
        var board = new Texture2D(24, 24);
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
                board.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : Color.Black);

        JpegTestDecoder.Image image = JpegTestDecoder.Decode(board.EncodeToJPG(inQuality));
        // At quality 1 only the size is checked, since coarse quantizing may wash out the pattern.
        // The pixel check starts at 75, and 250 shows that a value above 100 still gives a
        // readable file.
        Assert.Equal((24, 24), (image.Width, image.Height));
        // The file's top-left pixel is the texture's (0, 23): black, then white beside it.
        if (inQuality >= 75)
            Assert.True(image.Rgb[0] < 55 && image.Rgb[3] > 200, $"{image.Rgb[0]} / {image.Rgb[3]}");
    }

    [Fact]
    public void ScreenCapture_AsJpegBase64_ReachesTheHostPage()
    {
        using var session = new EngineSession(screenWidth: 32, screenHeight: 18);
        string? sent = null;
        HostPageBridge.Use(new ScriptedHostPage().On("sendImage", (_, text) => sent = text));
        var host = new SceneObject("LumoConnector").Add<Host>();

        IEnumerator Capture()
        {
            // The pixels are read after the frame's end, when there is a drawn screen to copy.
            yield return Routine.WaitEndOfFrame();
            var image = new Texture2D(Screen.Width, Screen.Height);
            image.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
            image.Apply();
            HostPageBridge.Call("sendImage", Convert.ToBase64String(image.EncodeToJPG()));
        }
        host.StartRoutine(Capture());
        // StartRoutine alone does not finish the capture; stepping the session carries the routine
        // past its wait, and the page's handler then sets sent.
        session.StepUntil(() => sent is not null, 5, "the screenshot to reach the page");

        JpegTestDecoder.Image decoded = JpegTestDecoder.Decode(Convert.FromBase64String(sent!));
        Assert.Equal((32, 18), (decoded.Width, decoded.Height));
    }
}
