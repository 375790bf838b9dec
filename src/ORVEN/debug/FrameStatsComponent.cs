/*
 * Turns the console's current statistics entry into three labels on each statistics refresh,
 * skipping a label that is not set.
 */
using System.Globalization;
using Stage;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>Shows the latest frame statistics entry and the memory in use, once per entry.</summary>
public sealed class FrameStatsComponent : ConsoleComponent
{
    public UIText? m_FPSText;
    public UIText? m_AvgMSText;
    public UIText? m_MemoryText;

    public override void OnStatRefresh()
    {
        base.OnStatRefresh();
        if (m_Console != null)
            UpdateStats(m_Console.FrameStats);
    }

    public void UpdateStats(FramerateCounter.Entry inEntry)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (m_FPSText != null)
        {
            m_FPSText.Text = inEntry.FramesPerSecond.ToString("00", culture) + "fps";
            // Both limits are strict: with 30 desired, 14 frames per second give 0.47 and red, 15
            // give 0.5 and yellow, 27 give 0.9 and white.
            m_FPSText.Color = inEntry.PercentOfDesired < 0.5f ? Color.Red
                : inEntry.PercentOfDesired < 0.9f ? Color.Yellow
                : Color.White;
        }
        if (m_AvgMSText != null)
            m_AvgMSText.Text = inEntry.AvgMillisecs.ToString("00.00", culture) + "ms";
        // Memory is not part of the entry; it is read at this moment.
        if (m_MemoryText != null)
            m_MemoryText.Text = DebugPlugins.GetUsedMemorySize().ToString("00.00", culture) + "MB";
    }
}
