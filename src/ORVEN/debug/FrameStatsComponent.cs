using System.Globalization;
using Stage;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>Shows the latest frame statistics entry and the memory in use, once per entry.</summary>
public sealed class FrameStatsComponent : ConsoleComponent
{
    public Text? m_FPSText;
    public Text? m_AvgMSText;
    public Text? m_MemoryText;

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
            m_FPSText.Value = inEntry.FramesPerSecond.ToString("00", culture) + "fps";
            m_FPSText.Color = inEntry.PercentOfDesired < 0.5f ? Color.Red
                : inEntry.PercentOfDesired < 0.9f ? Color.Yellow
                : Color.White;
        }
        if (m_AvgMSText != null)
            m_AvgMSText.Value = inEntry.AvgMillisecs.ToString("00.00", culture) + "ms";
        if (m_MemoryText != null)
            m_MemoryText.Value = DebugPlugins.GetUsedMemorySize().ToString("00.00", culture) + "MB";
    }
}
