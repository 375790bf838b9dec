/*
 * Finds an installed Chromium and starts it headless for the browser tests. ExecutablePath is the
 * first path in PLACES that exists, or null when none does, and BrowserFactAttribute reads it to
 * skip tests on such a machine.
 */
using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>Debian's Chromium through Playwright, by its path: nothing is downloaded. Sound is not muted.</summary>
public static class Browser
{
    public static readonly string[] PLACES = ["/usr/bin/chromium", "/usr/lib/chromium/chromium"];

    public static string? ExecutablePath => PLACES.FirstOrDefault(File.Exists);

    /// <summary>
    /// Both results pass to the caller, who has to close the browser and dispose of Playwright.
    /// </summary>
    public static async Task<(IPlaywright, IBrowser)> Launch()
    {
        IPlaywright playwright = await Playwright.CreateAsync();
        IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            Args = ["--autoplay-policy=no-user-gesture-required", "--disable-gpu", "--disable-quic", "--no-first-run",
                "--disable-background-networking", "--disable-component-update", "--disable-sync"],
            IgnoreDefaultArgs = ["--mute-audio"],
        });
        return (playwright, browser);
    }
}
