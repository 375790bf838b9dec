using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>
/// The page's own lines: worded by the page from the server's codes, in the browser's language
/// before a game runs and in the game's once it says it; a page of another wire told to reload.
/// </summary>
[Collection("browser")]
public sealed class PageLinesTests
{
    private const string STATUS = "() => { const s = document.getElementById('status'); return s.hidden ? null : s.textContent; }";

    [BrowserFact]
    public async Task ThePagesLines_FollowTheBrowsersLanguage_UntilTheGameSaysItsOwn_AndAnOlderPageIsToldToReload()
    {
        string probe = Directory.CreateTempSubdirectory("orven-web-probe-").FullName;
        using var server = new WebServer("--max-games", "2", "--probe", probe);
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            var spanish = new BrowserNewContextOptions { Locale = "es-ES", ViewportSize = new ViewportSize { Width = 1280, Height = 720 } };

            // A page loaded from a server of another version of the wire (its protocol module says so)
            // hears the hello, draws nothing and says to reload, in the browser's language: no game has spoken yet.
            IBrowserContext older = await browser.NewContextAsync(spanish);
            await older.RouteAsync("**/protocol.js", async route =>
            {
                IAPIResponse served = await route.FetchAsync();
                string module = await served.TextAsync();
                string version = "export const VERSION = " + Protocol.VERSION + ";";
                Assert.Contains(version, module);
                await route.FulfillAsync(new RouteFulfillOptions { Response = served, Body = module.Replace(version, "export const VERSION = " + (Protocol.VERSION + 1) + ";") });
            });
            IPage old = await older.NewPageAsync();
            await old.GotoAsync(server.Address);
            await old.WaitForFunctionAsync(STATUS, null, new() { Timeout = 60_000 });
            Assert.Equal("El juego se actualizó. Vuelve a cargar la página para jugar otra vez.", await old.EvaluateAsync<string?>(STATUS));
            Assert.Equal(0, await old.EvaluateAsync<int>("() => orven.framesDrawn"));

            // A page of this version: once its game runs, the game's language is the lines' language,
            // English as the game starts, Spanish once the player switches the game to it.
            await using GameTab tab = await GameTab.OpenAt(server.Address, server, probe, "es-ES");
            await tab.Page.WaitForFunctionAsync("() => orven.open && orven.framesDrawn > 0 && orven.language() === 'en'", null, new() { Timeout = 60_000 });
            await tab.ClickWhenShown(t => t.Name == "LanguageButton", "the language button");
            await tab.Page.WaitForFunctionAsync("() => orven.language() === 'es'", null, new() { Timeout = 60_000 });
            IPage playing = await tab.OpenInAnotherTab();
            await playing.WaitForFunctionAsync(STATUS, null, new() { Timeout = 30_000 });
            Assert.Equal("Esta partida está abierta en otra pestaña.", await playing.EvaluateAsync<string?>(STATUS));

            // Both seats are taken: a third pupil's page says so in their browser's language.
            IBrowserContext third = await browser.NewContextAsync(spanish);
            IPage busy = await third.NewPageAsync();
            IResponse? answer = await busy.GotoAsync(server.Address);
            Assert.Equal(503, answer!.Status);
            await busy.WaitForFunctionAsync("() => document.getElementById('busy').textContent.startsWith('Todos')", null, new() { Timeout = 30_000 });
            Assert.Equal("Todos los puestos están ocupados: inténtalo más tarde.", await busy.TextContentAsync("#busy"));
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
            Directory.Delete(probe, true);
        }
    }
}
