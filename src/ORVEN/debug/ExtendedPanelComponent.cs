using System.Globalization;
using Stage;
using Stage.Capture;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>The screenshot action and the toggles of the log, statistics and debug-object panels.</summary>
public sealed class ExtendedPanelComponent : ConsoleComponent
{
    public const string SCREENSHOT_FOLDER = "Screenshots";

    public Button? m_LogButton;
    public Button? m_StatsButton;
    public Button? m_DebugObjectButton;
    public Button? m_ScreenshotButton;
    public KeyCode m_ScreenshotShortcut = KeyCode.F6;

    /// <summary>The file the last screenshot request named, or null.</summary>
    public string? LastScreenshotPath { get; private set; }

    public override void Initialize(DebugConsole inConsole)
    {
        base.Initialize(inConsole);
        if (m_LogButton != null)
            m_LogButton.OnClick.AddListener(OnLogClick);
        if (m_StatsButton != null)
            m_StatsButton.OnClick.AddListener(OnStatsClick);
        if (m_DebugObjectButton != null)
            m_DebugObjectButton.OnClick.AddListener(OnDebugObjectClick);
        if (m_ScreenshotButton != null)
            m_ScreenshotButton.OnClick.AddListener(TakeScreenshot);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (Keyboard.GetKeyDown(m_ScreenshotShortcut))
            TakeScreenshot();
    }

    public void OnLogClick() => Toggle(GetConsoleComponent<LogComponent>());

    public void OnStatsClick() => Toggle(GetConsoleComponent<StatsComponent>());

    public void OnDebugObjectClick() => Toggle(GetConsoleComponent<DebugObjectComponent>());

    private static void Toggle(ConsoleComponent? inPanel)
    {
        if (inPanel != null)
            inPanel.ToggleOpen();
    }

    /// <summary>
    /// Asks for a capture of this frame into "Screenshots/" + the local time + ".png". The folder
    /// lives in the game's data folder, a place the game may always write.
    /// </summary>
    public void TakeScreenshot()
    {
        string folder = Path.Combine(App.PersistentDataPath, SCREENSHOT_FOLDER);
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, GetDateTimeString() + ".png");
        LastScreenshotPath = path;
        try
        {
            ScreenCapture.CaptureScreenshot(path);
        }
        catch (Exception)
        {
            // A capture the platform refuses is no reason to disturb the game.
        }
    }

    public static string GetDateTimeString() =>
        WallClock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
}
