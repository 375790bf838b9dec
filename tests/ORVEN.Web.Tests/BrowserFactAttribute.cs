namespace ORVEN.Web.Tests;

/// <summary>
/// A test that needs Debian's Chromium: skipped, saying why, on a machine without it (CI installs it).
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.ExecutablePath is null)
            Skip = "Chromium is not installed (looked for " + string.Join(", ", Browser.PLACES) + "); `apt-get install chromium` runs these tests.";
    }
}
