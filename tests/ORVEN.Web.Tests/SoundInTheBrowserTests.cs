namespace ORVEN.Web.Tests;

/// <summary>The game's sound through the page's audio worklet, as a person hears it.</summary>
[Collection("browser")]
public sealed class SoundInTheBrowserTests
{
    private const double SILENCE = 1e-4;

    [BrowserFact]
    public async Task Music_IsHeardAtTheTitle_AndSilenceFollowsSoundOff()
    {
        await using GameTab tab = await GameTab.Open();
        await tab.WaitForTarget(t => t.Label == "New Game", "the title");
        // Sound starts with the first click, as browsers allow: a click where nothing is.
        await tab.Page.Mouse.ClickAsync(1800, 600);
        try
        {
            await tab.Page.WaitForFunctionAsync("() => orven.level() > 0.001", null, new() { PollingInterval = 100 });
        }
        catch (TimeoutException)
        {
            string state = await tab.Page.EvaluateAsync<string>("async () => JSON.stringify({ state: orven.audio?.state, level: orven.level(), stats: await orven.audioStats() })");
            Assert.Fail("No music was heard at the title: " + state);
        }

        await tab.ClickWhenShown(t => t.Label == "MUTE", "MUTE");
        try
        {
            await tab.Page.WaitForFunctionAsync($"() => orven.level() < {SILENCE}", null, new() { PollingInterval = 100 });
        }
        catch (TimeoutException)
        {
            GameTab.Shown? shown = await tab.Read();
            Assert.Fail("Sound is still heard after MUTE: level " + await tab.Page.EvaluateAsync<double>("() => orven.level()") +
                "; buttons " + string.Join(", ", shown!.Targets.Select(t => t.Name + "=" + t.Label)));
        }
        // And it stays so, a second of the game later.
        await tab.WaitForFrames(60, "after SOUND OFF");
        Assert.True(await tab.Page.EvaluateAsync<double>("() => orven.level()") < SILENCE, "sound is heard after MUTE");
    }
}
