using System.Numerics;
using Microsoft.Playwright;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

/// <summary>
/// A sliced frame's plain edges go in the list as one fill per texel column; where the frame
/// stands at a fraction of a pixel (a panel sliding in, a scaled screen) the page must draw those
/// fills as the server does, edge to edge, not each with its own blended rim.
/// </summary>
[Collection("browser")]
public sealed class PageFillTests
{
    private const int WIDTH = 64, HEIGHT = 32;

    [BrowserFact]
    public async Task FillsSideBySide_AtAFractionOfAPixel_MeetWithoutASeam_AsTheServerDrawsThem()
    {
        var list = new DrawList();
        list.Reset(WIDTH, HEIGHT);
        list.Clear(new Color(0.1f, 0.2f, 0.6f, 1f));
        // An outline column, then four columns of the face: a frame's left edge, four pixels a texel.
        var paper = new Color(0.97f, 0.95f, 0.9f, 1f);
        for (int k = 0; k < 5; k++)
            list.Fill(Matrix3x2.Identity, new Rect(10.5f + 4f * k, 4.5f, 4f, 20f), k == 0 ? new Color(0.2f, 0.18f, 0.25f, 1f) : paper);
        // And a band under a transform that does not land on whole pixels.
        for (int k = 0; k < 4; k++)
            list.Fill(Matrix3x2.CreateScale(1.3f) * Matrix3x2.CreateTranslation(0.25f, 0.4f), new Rect(30f + 2f * k, 3f, 2f, 15f), paper);
        var stream = new DrawListStream();
        stream.Encode(list, 1, 0, true);
        byte[] commands = stream.LastCommands.ToArray();

        using var backend = new SkiaBackend();
        var screen = new RenderTexture(WIDTH, HEIGHT);
        backend.Draw(list, screen);
        byte[] server = screen.GetBgra().ToArray();

        using var web = new WebServer();
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            IPage page = await browser.NewPageAsync();
            await page.GotoAsync(web.Address + "/busy.html");
            string drawn = await page.EvaluateAsync<string>(
                "async ({ list, w, h }) => { const { Painter } = await import('/draw.js'); " +
                "const canvas = document.createElement('canvas'); canvas.width = w; canvas.height = h; " +
                "const painter = new Painter(canvas); painter.draw(Uint8Array.from(atob(list), c => c.charCodeAt(0)).buffer); " +
                "const d = canvas.getContext('2d').getImageData(0, 0, w, h).data; let t = ''; " +
                "for (let i = 0; i < d.length; i++) t += String.fromCharCode(d[i]); return btoa(t); }",
                new { list = Convert.ToBase64String(commands), w = WIDTH, h = HEIGHT });
            byte[] rgba = Convert.FromBase64String(drawn);
            for (int y = 0; y < HEIGHT; y++)
                for (int x = 0; x < WIDTH; x++)
                {
                    int o = (y * WIDTH + x) * 4;
                    (int r, int g, int b) = (server[o + 2], server[o + 1], server[o]);
                    Assert.True(Math.Abs(rgba[o] - r) <= 1 && Math.Abs(rgba[o + 1] - g) <= 1 && Math.Abs(rgba[o + 2] - b) <= 1,
                        $"at ({x}, {y}) the page drew {rgba[o]},{rgba[o + 1]},{rgba[o + 2]} where the server drew {r},{g},{b}");
                }
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
        }
    }
}
