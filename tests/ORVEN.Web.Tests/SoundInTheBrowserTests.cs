using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>The game's sound through the page's audio worklet, as a person hears it.</summary>
[Collection("browser")]
public sealed class SoundInTheBrowserTests
{
    private const double SILENCE = 1e-4;

    // The worklet's processor made from its source, outside an audio context: p, and out for a quantum's output.
    private const string PROCESSOR = @"let Processor = null;
        new Function('AudioWorkletProcessor', 'registerProcessor', 'currentTime', source)(
            class { constructor() { this.port = { postMessage() {} }; } }, (name, c) => { Processor = c; }, 0);
        const p = new Processor();
        const out = [new Float32Array(128), new Float32Array(128)];";

    /// <summary>
    /// The worklet's processor fed a 440 Hz tone a game frame at a time, played a render quantum
    /// at a time, then sent 0.4 s of it at once, as after a long step the game makes up: what it
    /// holds 20 ms of play later and 2 s later (in samples), and the largest step between two samples played.
    /// </summary>
    private const string BURST = @"source => {
        " + PROCESSOR + @"
        let t = 0, last = null, step = 0, owed = 0;
        const send = n => { const s = new Int16Array(n * 2); for (let i = 0; i < n; i++, t++) s[2 * i] = s[2 * i + 1] = Math.round(16000 * Math.sin(2 * Math.PI * 440 * t / 48000)); p.push(s); };
        const play = n => { for (owed += n; owed >= 128; owed -= 128) { p.process([], [out]); for (const v of out[0]) { if (last !== null) step = Math.max(step, Math.abs(v - last)); last = v; } } };
        const frames = k => { for (let i = 0; i < k; i++) { send(800); play(800); } };
        send(3840);
        frames(60);
        send(19200);
        play(960);
        const soon = p.filled;
        frames(120);
        return [soon, p.filled, step, p.underruns];
    }";

    /// <summary>
    /// The same processor fed a frame of 800 samples at a time while it plays a little more or less
    /// than that a frame, as when the game's clock and the sound card's drift apart: the least and
    /// most it holds over the last 10 s of 30 s (in samples), and its underruns.
    /// </summary>
    private const string DRIFT = @"([source, played]) => {
        " + PROCESSOR + @"
        let owed = 0, least = Infinity, most = 0;
        p.push(new Int16Array(3840 * 2));
        for (let frame = 0; frame < 1800; frame++) {
            p.push(new Int16Array(1600));
            for (owed += played; owed >= 128; owed -= 128) {
                if (frame >= 1200) { least = Math.min(least, p.filled); most = Math.max(most, p.filled); }
                p.process([], [out]);
            }
        }
        return [least, most, p.underruns];
    }";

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

    [BrowserFact]
    public async Task AfterABurst_TheWorkletSkipsBackToItsTarget_WithNoClick()
    {
        await WithWorklet(async (page, source) =>
        {
            double[] figures = await page.EvaluateAsync<double[]>(BURST, source);
            (double soon, double later, double step, double underruns) = (figures[0], figures[1], figures[2], figures[3]);
            // Within 80 ± 20 ms of sound (48 samples a millisecond), at once and after.
            Assert.InRange(soon, 60 * 48, 100 * 48);
            Assert.InRange(later, 60 * 48, 100 * 48);
            // The tone's own step is 0.028 a sample; a jump in it is a click.
            Assert.True(step < 0.05, $"a step of {step:0.000} between two samples");
            Assert.Equal(0, underruns);
        });
    }

    /// <summary>A clock 1 % slow or fast: the buffer is steered about its target, not left at the edge of a band where a late frame dips it under.</summary>
    [BrowserFact]
    public async Task WhenTheClocksDrift_TheBufferStaysAboutItsTarget()
    {
        await WithWorklet(async (page, source) =>
        {
            foreach (int played in new[] { 808, 792 })
            {
                double[] figures = await page.EvaluateAsync<double[]>(DRIFT, new object[] { source, played });
                // The saw of the frames' arrivals (a frame is 16.7 ms) about 80 ms, with room to spare within 80 ± 20.
                Assert.True(figures[0] >= 66 * 48 && figures[1] <= 94 * 48,
                    $"playing {played} samples a frame: {figures[0] / 48:0}–{figures[1] / 48:0} ms buffered");
                Assert.Equal(0, figures[2]);
            }
        });
    }

    /// <summary>Runs a test on a blank page of its own with the worklet's source.</summary>
    private static async Task WithWorklet(Func<IPage, string, Task> inTest)
    {
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            IPage page = await browser.NewPageAsync();
            await inTest(page, await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "wwwroot", "audio-worklet.js")));
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
        }
    }
}
