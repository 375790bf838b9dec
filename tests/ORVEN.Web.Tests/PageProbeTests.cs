/*
 * Starts a new game in a browser tab, then six times, two seconds apart, saves a screenshot and a
 * copy of the player's probe JSON, without comparing them to anything.
 */
namespace ORVEN.Web.Tests;

[Collection("browser")]
public sealed class PageProbeTests
{
    [BrowserFact]
    public async Task Probe()
    {
        await using GameTab tab = await GameTab.Open();
        await tab.ClickWhenShown(t => t.label.Contains("New Game", StringComparison.OrdinalIgnoreCase), "New Game");
        for (int i = 0; i < 6; i++)
        {
            await Task.Delay(2000);
            await tab.Screenshot($"probe-{i}");
            File.WriteAllText($"/tmp/orven-web-shots/probe-{i}.json", File.ReadAllText(Path.Combine(tab.ProbeFolder, await tab.PlayerId() + ".json")));
        }
    }
}
