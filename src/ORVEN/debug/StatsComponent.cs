/*
 * Collects what the console's modules report into one reused store and prints it as a text of keys
 * and a text of values. Each refresh empties the store, lets the modules fill it in list order,
 * then has BuildStats write both labels.
 */
using System.Text;
using Stage;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>Two columns of the statistics the console modules report, rebuilt on each frame-statistics entry.</summary>
public sealed class StatsComponent : ConsoleComponent
{
    public UIText? m_KeyText;
    public UIText? m_ValueText;

    private readonly ConsoleStats m_Stats = new();
    private readonly StringBuilder m_KeyBuilder = new();
    private readonly StringBuilder m_ValueBuilder = new();

    public override void OnStatRefresh()
    {
        base.OnStatRefresh();
        // The store outlives the refresh, so without this an entry that a module stopped reporting
        // would stay on display.
        m_Stats.Clear();
        if (m_Console != null)
        {
            IReadOnlyList<IConsoleModule> modules = m_Console.Modules;
            for (int i = 0; i < modules.Count; i++)
                modules[i].ReportStats(m_Stats);
        }
        BuildStats();
    }

    /// <summary>
    /// Both texts come from a single pass over the store, which gives keys and values the same
    /// order.
    /// </summary>
    public void BuildStats()
    {
        m_KeyBuilder.Clear();
        m_ValueBuilder.Clear();
        foreach (KeyValuePair<string, object?> pair in m_Stats)
        {
            if (m_KeyBuilder.Length > 0)
                m_KeyBuilder.Append('\n');
            m_KeyBuilder.Append(pair.Key);
            if (m_ValueBuilder.Length > 0)
                m_ValueBuilder.Append('\n');
            m_ValueBuilder.Append(ConsoleStats.TextOf(pair.Value));
        }
        if (m_KeyText != null)
            m_KeyText.Text = m_KeyBuilder.ToString();
        if (m_ValueText != null)
            m_ValueText.Text = m_ValueBuilder.ToString();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        // Blanks the figures left from the last time the panel was open, until BuildStats runs
        // again.
        if (m_KeyText != null)
            m_KeyText.Text = string.Empty;
        if (m_ValueText != null)
            m_ValueText.Text = string.Empty;
    }
}
