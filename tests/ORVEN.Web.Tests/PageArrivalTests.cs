using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>
/// How the page is reached and let in, in the browser: a link from another site keeps the player
/// (and cannot make their game a watched one); a page the server refuses at its socket says to try
/// again later and does not keep knocking.
/// </summary>
[Collection("browser")]
public sealed class PageArrivalTests
{
    /// <summary>Another site, as the browser sees it; the test answers for it, nothing goes out.</summary>
    private const string OTHER_SITE = "http://localhost:8765";

    private static Task<string?> Status(IPage inPage) =>
        inPage.EvaluateAsync<string?>("() => { const s = document.getElementById('status'); return s.hidden ? null : s.textContent; }");

    private static async Task<string> PlayerCookie(IBrowserContext inContext) =>
        (await inContext.CookiesAsync()).Single(c => c.Name == PlayerId.COOKIE).Value;

    [BrowserFact]
    public async Task ALinkFromAnotherSite_KeepsThePlayersGame_AndCannotMakeItWatched()
    {
        using var server = new WebServer();
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            IBrowserContext context = await browser.NewContextAsync();
            await context.RouteAsync(OTHER_SITE + "/**", r => r.FulfillAsync(new RouteFulfillOptions
            {
                ContentType = "text/html",
                Body = "<!doctype html><a id=play href='" + server.Address + "/'>play</a> <a id=watch href='" + server.Address + "/?watch'>watch</a>",
            }));
            IPage page = await context.NewPageAsync();
            await page.GotoAsync(server.Address);
            await page.WaitForFunctionAsync("() => orven.open && orven.framesDrawn > 0", null, new() { Timeout = 60_000 });
            string cookie = await PlayerCookie(context);

            foreach (string link in (string[])["#play", "#watch"])
            {
                await page.GotoAsync(OTHER_SITE + "/class-page");
                await page.ClickAsync(link);
                await page.WaitForURLAsync(server.Address + "/", new() { Timeout = 30_000 });
                await page.WaitForFunctionAsync("() => orven.open && orven.framesDrawn > 0", null, new() { Timeout = 60_000 });
                Assert.Equal(cookie, await PlayerCookie(context));
            }
            // The same game all along: no second one, none ended to be watched.
            Assert.Single(server.Log.Split('\n'), l => l.Contains("A game starts for"));
            Assert.DoesNotContain("ends:", server.Log);

            // Typed by the person, ?watch is honoured.
            await page.GotoAsync(server.Address + "/?watch");
            Assert.Equal(server.Address + "/?watch", page.Url);
            await ReadingTab.WaitUntil(() => server.Log.Contains("opened again with or without watching"), "the game to be opened watched", 60, server);
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
        }
    }

    [BrowserFact]
    public async Task APageRefusedAtItsSocket_SaysTryAgainLater_AndStopsTrying()
    {
        using var server = new WebServer("--max-games-per-address", "1");
        // The address's one game, held by another tab.
        using ReadingTab holder = await ReadingTab.Open(server);
        await holder.WaitForSteps(1, "the address's game");
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            IPage page = await browser.NewPageAsync();
            await page.GotoAsync(server.Address);
            await page.WaitForFunctionAsync("() => !document.getElementById('status').hidden", null, new() { Timeout = 30_000 });
            Assert.Contains("try again later", await Status(page), StringComparison.OrdinalIgnoreCase);
            await Task.Delay(3000);
            Assert.Contains("try again later", await Status(page), StringComparison.OrdinalIgnoreCase);
            Assert.Single(server.Log.Split('\n'), l => l.Contains("is turned away"));
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
        }
    }
}
