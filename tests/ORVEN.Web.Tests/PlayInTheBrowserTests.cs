namespace ORVEN.Web.Tests;

/// <summary>A person's game in the browser: the page's clicks and keys, from the title into the office.</summary>
[Collection("browser")]
public sealed class PlayInTheBrowserTests
{
    private static bool Label(GameTab.Target inTarget, string inLabel) => inTarget.Label.Equals(inLabel, StringComparison.OrdinalIgnoreCase);

    [BrowserFact]
    public async Task NewGame_ByClicksAndKeys_ReachesTheOffice_LooksAsTheServerDraws_AndSurvivesAReload()
    {
        await using GameTab tab = await GameTab.Open();
        // Offline the login may not show; where it does, the player declines it.
        GameTab.Target first = await tab.WaitForTarget(t => Label(t, "New Game") || Label(t, "NO THANKS"), "the login or the title");
        if (Label(first, "NO THANKS"))
            await tab.Click(first);
        await tab.WaitForTarget(t => Label(t, "New Game"), "the title");
        await AssertLooksAsTheServerSees(tab, "the title");
        await tab.ClickWhenShown(t => Label(t, "New Game"), "New Game at the title");
        await tab.ClickWhenShown(t => t.Name == "FullMode", "the game mode");
        await tab.ClickWhenShown(t => Label(t, "Continue"), "Continue after the mode");
        await tab.WaitFor(s => s.Texts.FirstOrDefault(t => t.Contains("face", StringComparison.OrdinalIgnoreCase) || t.Contains("look", StringComparison.OrdinalIgnoreCase)), "the character panel");
        await tab.ClickWhenShown(t => Label(t, "Continue"), "Continue after the look");
        await tab.ClickWhenShown(t => t.Name == "FirstNameField", "the first name field");
        await tab.Page.Keyboard.TypeAsync("Ana");
        await tab.Page.Keyboard.PressAsync("Tab");
        await tab.Page.Keyboard.TypeAsync("Núñez");
        await tab.WaitFor(s => s.Texts.FirstOrDefault(t => t == "Núñez"), "the last name typed with its accents");
        await tab.Page.Keyboard.PressAsync("Enter");
        await tab.ClickWhenShown(t => Label(t, "Continue") , "Continue at the partner", 30);
        await AssertLooksAsTheServerSees(tab, "the wizard's partner");
        // The partner's speech goes on with OKAY until the ribbon waits to be cut.
        await tab.ClickThrough(t => t.Name == "Scissors", t => t.Name == "OkayButton", "the intro's scissors", 120);
        await tab.ClickThrough(t => t.Name == "NoButton", t => t.Name == "OkayButton", "the tutorial's question", 90);
        await AssertLooksAsTheServerSees(tab, "the office");

        // The page's own figures of the run so far, for a person to read (not checked: timing is for the benchmark).
        string figures = await tab.Page.EvaluateAsync<string>(@"async () => {
            const q = (a, p) => { const s = [...a].sort((x, y) => x - y); return s.length ? s[Math.min(s.length - 1, Math.floor(p * s.length))] : null; };
            const mean = a => a.length ? a.reduce((x, y) => x + y, 0) / a.length : null;
            return JSON.stringify({ frames: orven.framesDrawn, drawP50: q(orven.drawTimes, 0.5), drawP95: q(orven.drawTimes, 0.95),
              commandsMax: Math.max(...orven.commandCounts), bytesMean: mean(orven.frameBytes),
              clickP50: q(orven.latencies, 0.5), clickP95: q(orven.latencies, 0.95), clicks: orven.latencies.length,
              audio: await orven.audioStats() });
        }");
        string shots = Path.Combine(Path.GetTempPath(), "orven-web-shots");
        Directory.CreateDirectory(shots);
        await File.WriteAllTextAsync(Path.Combine(shots, "figures.json"), figures);

        // A reload within a minute comes back to the same game, further on.
        int before = (await tab.Read())!.Frame;
        await tab.Reload();
        await tab.Page.WaitForFunctionAsync("() => orven.framesDrawn > 0", null, new() { Timeout = 30_000 });
        Assert.True(await tab.Page.EvaluateAsync<int>("() => orven.frame") > before, "the reloaded page shows a new game instead of the running one");
        await tab.WaitFor(s => s.Targets.FirstOrDefault(t => t.Name == "Help"), "the office after the reload", 30);
    }

    private static async Task AssertLooksAsTheServerSees(GameTab inTab, string inWhat)
    {
        PictureDifference d = await inTab.CompareWithTheServer(inWhat);
        Assert.True(d.Mean <= 2 && d.WorstBlock <= 16,
            $"{inWhat}: the page's picture differs from the server's capture by {d.Mean:0.00} on average, {d.WorstBlock:0.0} in the block at ({d.WorstBlockX}, {d.WorstBlockY})");
    }
}
