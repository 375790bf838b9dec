using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>
/// A phone or tablet: held upright the page asks to be turned and shows nothing else; turned, the
/// game fills the screen's width or height, and a tap asks for full screen.
/// </summary>
[Collection("browser")]
public sealed class SmallScreenTests
{
    [BrowserFact]
    public async Task Portrait_AsksToTurn_Landscape_FillsTheScreen_AndATapAsksForFullScreen()
    {
        using var server = new WebServer();
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            IBrowserContext context = await browser.NewContextAsync(new BrowserNewContextOptions
            {
                ViewportSize = new ViewportSize { Width = 450, Height = 800 },
                HasTouch = true,
                IsMobile = true,
                Locale = "es-US",
            });
            // Headless Chromium has no full screen to give: the request itself is what is checked.
            await context.AddInitScriptAsync("window.fullscreenAsked = 0; Object.defineProperty(document, 'fullscreenEnabled', { get: () => true });" +
                "Element.prototype.requestFullscreen = function () { window.fullscreenAsked++; return Promise.resolve(); };");
            IPage page = await context.NewPageAsync();
            await page.GotoAsync(server.Address);

            ILocator turn = page.Locator("#turn");
            await Assertions.Expect(turn).ToBeVisibleAsync();
            await Assertions.Expect(turn).ToHaveTextAsync("Gira tu dispositivo para jugar.");
            await Assertions.Expect(page.Locator("#screen")).ToBeHiddenAsync();

            await page.SetViewportSizeAsync(800, 450);
            await Assertions.Expect(turn).ToBeHiddenAsync();
            ILocator screen = page.Locator("#screen");
            await Assertions.Expect(screen).ToBeVisibleAsync();
            // The canvas is laid out again on the resize: the whole width, and the height 16:9 gives it.
            await page.WaitForFunctionAsync("() => { const r = document.getElementById('screen').getBoundingClientRect();" +
                " return Math.abs(r.width - 800) <= 1 && Math.abs(r.height - 450) <= 1; }", null, new PageWaitForFunctionOptions { Timeout = 60_000 });

            await page.Touchscreen.TapAsync(400, 225);
            await page.WaitForFunctionAsync("() => window.fullscreenAsked > 0", null, new PageWaitForFunctionOptions { Timeout = 60_000 });
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
        }
    }
}
