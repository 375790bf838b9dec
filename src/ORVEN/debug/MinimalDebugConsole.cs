using System.Globalization;
using System.Text;
using Stage;
using Stage.Gui;
using Stage.Input;
using Stage.Rendering;

namespace ORVEN.Debug;

/// <summary>
/// A small overlay with the frame rate and memory, drawn by the immediate GUI at the top centre of
/// the screen. It runs wherever scene data holds it, in any build. Escape hides and shows it; while
/// hidden it keeps counting but keeps its last text. Nothing here allocates per frame: the text is
/// rebuilt once a second into one reused builder.
/// Hooks: OnCreate builds the style and counter; OnAfterFrame takes Escape and ticks; the GUI pass draws.
/// </summary>
public sealed class MinimalDebugConsole : GuiComponent
{
    public GuiFont? m_Font;
    public Rect m_Box = new(8, 8, 256, 56);
    public bool m_Visible = true;

    private StringBuilder m_TextBuilder = null!;
    private string m_Text = string.Empty;
    private Texture2D m_BackgroundTexture = null!;
    private GuiStyle m_FontStyle = null!;
    private FramerateCounter m_Counter = null!;

    public string Text => m_Text;

    public GuiStyle FontStyle => m_FontStyle;

    protected override void OnCreate()
    {
        m_BackgroundTexture = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                m_BackgroundTexture.SetPixel(x, y, new Color(0f, 0f, 0f, 0.5f));
        m_BackgroundTexture.Apply();
        m_FontStyle = new GuiStyle
        {
            TextColor = Color.White,
            Font = m_Font,
            Alignment = GuiAlignment.MiddleLeft,
            Background = m_BackgroundTexture,
            Padding = new GuiPadding(8, 8, 8, 8),
        };
        m_Counter = new FramerateCounter(1) { OnNewEntry = OnNewEntry };
        m_TextBuilder = new StringBuilder(64);
        m_Text = string.Empty;
        UseGuiLayout = false;
    }

    protected override void OnAfterFrame()
    {
        if (Keyboard.GetKeyDown(KeyCode.Escape))
            m_Visible = !m_Visible;
        m_Counter.Tick();
    }

    private void OnNewEntry(ref FramerateCounter.Entry inEntry)
    {
        if (!m_Visible)
            return;
        CultureInfo culture = CultureInfo.CurrentCulture;
        m_TextBuilder.Clear();
        m_TextBuilder.Append(culture, $"FPS {inEntry.FramesPerSecond:d2} ({(int)(inEntry.PercentOfDesired * 100f):d2}%)");
        m_TextBuilder.Append(culture, $"\nMEM {DebugPlugins.GetUsedMemorySize():f1} MB");
        m_Text = m_TextBuilder.ToString();
        m_FontStyle.TextColor = inEntry.PercentOfDesired < 0.25f ? Color.Red
            : inEntry.PercentOfDesired < 0.8f ? Color.Yellow
            : Color.White;
    }

    protected override void OnGui()
    {
        if (!m_Visible)
            return;
        m_Box.x = (Screen.Width - m_Box.width) * 0.5f;
        Gui.Label(m_Box, m_Text, m_FontStyle);
    }
}
