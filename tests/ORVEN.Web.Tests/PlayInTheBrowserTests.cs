namespace ORVEN.Web.Tests;

/// <summary>A person's game in the browser: the page's clicks and keys, from the title to the first client's case won.</summary>
[Collection("browser")]
public sealed class PlayInTheBrowserTests
{
    private static bool Label(GameTab.Target inTarget, string inLabel) => inTarget.Label.Equals(inLabel, StringComparison.OrdinalIgnoreCase);

    [BrowserFact]
    public async Task NewGame_ByClicksAndKeys_LooksAsTheServerDraws_SurvivesAReload_AndWinsTheFirstClientsCase()
    {
        // With the page's figures kept (?measure), for a person to read.
        await using GameTab tab = await GameTab.Open("?measure");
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
        // A slip mended with the edit keys: "Núñzx", then the x deleted and the e put before the z.
        await tab.Page.Keyboard.TypeAsync("Núñzx");
        foreach (string edit in new[] { "ArrowLeft", "Delete", "ArrowLeft" })
            await tab.Page.Keyboard.PressAsync(edit);
        await tab.Page.Keyboard.TypeAsync("e");
        await tab.WaitFor(s => s.Texts.FirstOrDefault(t => t == "Núñez"), "the last name typed with its accents and mended");
        await tab.Page.Keyboard.PressAsync("Enter");
        await tab.ClickWhenShown(t => Label(t, "Continue") , "Continue at the partner");
        await AssertLooksAsTheServerSees(tab, "the wizard's partner");
        // The partner's speech goes on with OKAY until the ribbon waits to be cut.
        await tab.ClickThrough(t => t.Name == "Scissors", t => t.Name == "OkayButton", "the intro's scissors", 180);
        await tab.ClickThrough(t => t.Name == "NoButton", t => t.Name == "OkayButton", "the tutorial's question", 180);
        await AssertLooksAsTheServerSees(tab, "the office");

        // The page's own figures of the run so far, for a person to read (not checked: timing is for the benchmark).
        string figures = await tab.Page.EvaluateAsync<string>(@"async () => {
            const q = (a, p) => { const s = [...a].sort((x, y) => x - y); return s.length ? s[Math.min(s.length - 1, Math.floor(p * s.length))] : null; };
            const mean = a => a.length ? a.reduce((x, y) => x + y, 0) / a.length : null;
            return JSON.stringify({ frames: orven.framesDrawn, drawP50: q(orven.drawTimes, 0.5), drawP95: q(orven.drawTimes, 0.95),
              commandsMax: Math.max(...orven.commandCounts), bytesMean: mean(orven.frameBytes),
              clickP50: q(orven.latencies, 0.5), clickP95: q(orven.latencies, 0.95), clicks: orven.latencies.length, textFallbacks: orven.textFallbacks,
              audio: await orven.audioStats() });
        }");
        string shots = Path.Combine(Path.GetTempPath(), "orven-web-shots");
        Directory.CreateDirectory(shots);
        await File.WriteAllTextAsync(Path.Combine(shots, "figures.json"), figures);

        // A reload within a minute comes back to the same game, further on.
        int before = (await tab.Read())!.Frame;
        await tab.Reload();
        await tab.Page.WaitForFunctionAsync("() => orven.framesDrawn > 0", null, new() { Timeout = GameTab.WAIT_SECONDS * 1000 });
        Assert.True(await tab.Page.EvaluateAsync<int>("() => orven.frame") > before, "the reloaded page shows a new game instead of the running one");
        await tab.WaitFor(s => s.Targets.FirstOrDefault(t => t.Name == "Help"), "the office after the reload");

        await ServeTheFirstClient(tab);
    }

    /// <summary>
    /// The day's first client, clicked where they sit, is listened to, found to have a right and led to
    /// the lawyer who has learned it; the lawyer argues that amendment and, sent to court, wins.
    /// </summary>
    private static async Task ServeTheFirstClient(GameTab inTab)
    {
        // The partner's last word and the cards that open on their own are read and closed on the way.
        static bool OnTheWay(GameTab.Target t) => t.Name is "OkayButton" or "CloseButton";
        GameTab.Firm before = await inTab.WaitFor(s => s.Firm, "the firm's record");
        GameTab.Person client = await inTab.WaitFor(s => s.People?.FirstOrDefault(p => p.Kind == "Client" && p.State.Contains("sitting")), OnTheWay, "the first client in a seat", 180);
        Assert.True(client.Right.Length > 0, "the first client of the first day has no right to argue");
        bool Him(GameTab.Person p) => p.Kind == "Client" && p.Name == client.Name;
        GameTab.Shown story = await inTab.ClickPersonUntil(Him, s => s.Targets.Any(t => t.Name == "HasRight"), "the client's request", 180);
        Assert.Contains(client.Name, story.Texts);

        await inTab.ClickWhenShown(t => t.Name == "HasRight", "the client has a right");
        await inTab.ClickWhenShown(t => t.Name == "FindLawyer", "find a lawyer");
        await inTab.WaitForPerson(p => Him(p) && p.State.Contains("following"), "the client following the player");

        GameTab.Person lawyer = await inTab.WaitForPerson(p => p.Kind == "Lawyer" && p.Right.Split(' ').Contains(client.Right), "a lawyer who knows amendment " + client.Right);
        bool Lawyer(GameTab.Person p) => p.Kind == "Lawyer" && p.Name == lawyer.Name;
        // A click that met the following client instead opens the client's card (its decisions show): it is closed, and the lawyer clicked again.
        await inTab.ClickPersonUntil(Lawyer, s => s.Targets.Any(t => t.Name == "NoMatch" || t.Label == client.Right), "the lawyer's panel", 180,
            s => s.Targets.Any(t => t.Name is "FindLawyer" or "HasRight") ? s.Targets.FirstOrDefault(t => t.Name == "Close") : null);
        await inTab.ClickWhenShown(t => t.Label == client.Right, "the badge of amendment " + client.Right);
        await inTab.ClickWhenShown(t => t.Name == "Match", "Match");

        await inTab.WaitFor(s => s.People?.FirstOrDefault(p => Lawyer(p) && p.State == "WaitingForTrial"), OnTheWay, "the lawyer ready for trial", 180);
        // Sent to court by a click on the lawyer's head, where it is drawn, as a new player aims.
        await ClickTheHead(inTab, p => Lawyer(p) && p.State == "WaitingForTrial", "the lawyer off to court by a click on the head");
        GameTab.Firm after = await inTab.WaitFor(s => s.Firm is { } f && f.Won + f.Lost > before.Won + before.Lost ? f : null, OnTheWay, "the trial's result", 180);
        await inTab.WaitFor(s => s.Texts.FirstOrDefault(t => t.Contains(lawyer.Name) && t.Contains("won the case")), "the card of the case won");
        await inTab.Screenshot("the-case-won");
        Assert.Equal((before.Won + 1, before.Lost), (after.Won, after.Lost));
        Assert.True(after.Prestige > before.Prestige, $"a won case earned no prestige ({before.Prestige} before, {after.Prestige} after)");
    }

    // Clicks the middle of the person's drawn head until the person is no longer as found (a click
    // that met someone walking in front is made again); a few tries at most.
    private static async Task ClickTheHead(GameTab inTab, Func<GameTab.Person, bool> inWhich, string inWhat)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            GameTab.Person? person = (await inTab.WaitFor(s => s, inWhat, 30)).People?.FirstOrDefault(inWhich);
            if (person is null)
                return;
            float[] head = person.Head ?? throw new InvalidOperationException("no head drawn for " + person.Name);
            await inTab.ClickAt(head[0] + head[2] / 2f, head[1] + head[3] / 2f);
            var again = DateTime.UtcNow.AddSeconds(4);
            while (DateTime.UtcNow < again)
            {
                if (await inTab.Read() is { } now && now.People?.Any(inWhich) != true)
                    return;
                await Task.Delay(100);
            }
        }
        throw new TimeoutException(inWhat + ": five clicks on the head did not do it");
    }

    private static async Task AssertLooksAsTheServerSees(GameTab inTab, string inWhat)
    {
        PictureDifference d = await inTab.CompareWithTheServer(inWhat);
        // The page draws a text's characters a run at a time; a character it drew on its own
        // (its browser's advance disagreed with the engine's) would show as a shifted glyph here.
        int fallbacks = await inTab.Page.EvaluateAsync<int>("() => orven.textFallbacks ?? 0");
        Assert.True(d.Mean <= 2 && d.WorstBlock <= 16,
            $"{inWhat}: the page's picture differs from the server's capture by {d.Mean:0.00} on average, {d.WorstBlock:0.0} in the block at ({d.WorstBlockX}, {d.WorstBlockY}); {fallbacks} characters drawn on their own");
    }
}
