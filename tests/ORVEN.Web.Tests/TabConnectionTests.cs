using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>
/// A tab's hold on its game: a dropped connection comes back by itself, a second tab of the same
/// player takes the game over, a hidden page holds the game until the idle time ends it.
/// </summary>
[Collection("browser")]
public sealed class TabConnectionTests
{
    private static int GamesStarted(WebServer inServer) => inServer.Log.Split('\n').Count(l => l.Contains("A game starts for"));

    private static Task<string?> Status(IPage inPage) =>
        inPage.EvaluateAsync<string?>("() => { const s = document.getElementById('status'); return s.hidden ? null : s.textContent; }");

    private static Task<int> FrameDrawn(IPage inPage) => inPage.EvaluateAsync<int>("() => orven.frame");

    private static Task WaitForFrames(IPage inPage) =>
        inPage.WaitForFunctionAsync("() => orven.open && orven.framesDrawn > 0", null, new() { Timeout = GameTab.WAIT_SECONDS * 1000 });

    private static async Task Until(Func<bool> inDone, string inWhat)
    {
        var deadline = DateTime.UtcNow.AddSeconds(GameTab.WAIT_SECONDS);
        while (!inDone())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited " + GameTab.WAIT_SECONDS + " s for " + inWhat + ".");
            await Task.Delay(50);
        }
    }

    [BrowserFact]
    public async Task DroppedConnection_SaysReconnecting_AndThePageReturnsToTheSameGame()
    {
        await using GameTab tab = await GameTab.Open(inThroughRelay: true);
        await tab.WaitForTarget(t => t.Label.Equals("New Game", StringComparison.OrdinalIgnoreCase), "the title");
        await WaitForFrames(tab.Page);
        Assert.Null(await Status(tab.Page));
        // A player's page (no ?measure) keeps no figures at all.
        Assert.True(await tab.Page.EvaluateAsync<bool>("() => ['drawTimes', 'frameBytes', 'commandCounts', 'latencies', 'measured'].every(k => !(k in orven))"),
            "the page keeps measurement arrays without ?measure");

        // The network goes and stays away a while: the page says so over the canvas and keeps trying.
        tab.Relay!.Refusing = true;
        tab.Relay.Drop();
        await tab.Page.WaitForFunctionAsync("() => !orven.open && !document.getElementById('status').hidden");
        Assert.Equal("reconnecting…", await Status(tab.Page));
        await tab.Screenshot("reconnecting");
        int before = (await tab.Read())!.Frame;
        int refused = tab.Relay.Refused;
        await Until(() => tab.Relay.Refused >= refused + 2, "the page to try twice more while the network is away");
        Assert.Equal("reconnecting…", await Status(tab.Page));

        // Back: the line goes and the running game goes on, with no new game started.
        tab.Relay.Refusing = false;
        await tab.Page.WaitForFunctionAsync($"() => orven.open && document.getElementById('status').hidden && orven.frame > {before}", null,
            new() { PollingInterval = 100 });
        Assert.Equal(1, GamesStarted(tab.Server));
        await tab.ClickWhenShown(t => t.Label.Equals("New Game", StringComparison.OrdinalIgnoreCase), "New Game after the reconnection");
        await tab.WaitForTarget(t => t.Name == "FullMode", "the game mode, from a click after the reconnection");
    }

    [BrowserFact]
    public async Task SecondTab_TakesTheRunningGameOver_AndTheFirstIsToldAndLetGo()
    {
        await using GameTab tab = await GameTab.Open();
        await tab.ClickWhenShown(t => t.Label.Equals("New Game", StringComparison.OrdinalIgnoreCase), "New Game at the title");
        await tab.WaitForTarget(t => t.Name == "FullMode", "the game mode");
        IPage first = tab.Page;
        int shownFirst = await FrameDrawn(first);

        await tab.OpenInAnotherTab();
        await WaitForFrames(tab.Page);
        // The second tab shows the running game, where the first left it: its frames go on from there.
        Assert.True(await FrameDrawn(tab.Page) > shownFirst, "the second tab's game starts anew");
        Assert.Equal(1, GamesStarted(tab.Server));
        await tab.ClickWhenShown(t => t.Name == "FullMode", "the game mode, in the second tab");
        await tab.ClickWhenShown(t => t.Label.Equals("Continue", StringComparison.OrdinalIgnoreCase), "Continue after the mode, in the second tab");
        await tab.WaitFor(s => s.Texts.FirstOrDefault(t => t.Contains("face", StringComparison.OrdinalIgnoreCase) || t.Contains("look", StringComparison.OrdinalIgnoreCase)),
            "the character panel, from the second tab's clicks");

        // The first tab says where the game went, draws no more of it and does not try to take it back.
        await first.WaitForFunctionAsync("() => !orven.open");
        Assert.Equal("This game is open in another tab.", await Status(first));
        await first.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), "orven-web-shots", "taken-over.png") });
        int last = await FrameDrawn(first);
        await tab.WaitForFrames(120, "played on in the second tab");
        Assert.Equal(last, await FrameDrawn(first));
        Assert.False(await first.EvaluateAsync<bool>("() => orven.open"), "the first tab connected again and took the game back");
        Assert.True(await tab.Page.EvaluateAsync<bool>("() => orven.open"), "the second tab lost the game");
    }

    [BrowserFact]
    public async Task HiddenPage_HoldsTheGame_UntilTheIdleTimeEndsIt_AndThePageSaysSo()
    {
        await using GameTab tab = await GameTab.Open("", false, "--idle-seconds", "4");
        await tab.WaitForTarget(t => t.Label.Equals("New Game", StringComparison.OrdinalIgnoreCase), "the title");

        // As when the player switches to another tab: the browser says the page is hidden.
        await tab.Page.EvaluateAsync("() => { Object.defineProperty(document, 'hidden', { get: () => true, configurable: true }); document.dispatchEvent(new Event('visibilitychange')); }");
        int held = await tab.WaitForHold("the worker to hold the hidden page's game");

        await tab.Page.WaitForFunctionAsync("() => !document.getElementById('status').hidden");
        Assert.Equal("The game stopped. Reload the page to play again.", await Status(tab.Page));
        Assert.Contains("ends: idle for 4 seconds", tab.Server.Log);
        // Held from then to the end: no frame was stepped after it.
        Assert.Equal(held, await tab.HeldAt());
        Assert.True((await tab.Read())!.Frame <= held, "the game stepped on while its page was hidden");
        await tab.Screenshot("ended-idle");
    }
}
