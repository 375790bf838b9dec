using System.Text;
using Stage;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>
/// The newest 32 messages of the application log. It records from its initialization on, open or
/// not; messages that arrive while it is closed show when it next opens. The history is bounded,
/// and the subscription ends with the panel (shutdown or destruction), so a console that goes away
/// leaves nothing listening to the log.
/// Hooks: OnDestroyed ends the subscription.
/// </summary>
public sealed class LogComponent : ConsoleComponent
{
    public struct LogEntry
    {
        public string Condition;
        public string StackTrace;
        public LogKind Type;
    }

    /// <summary>Messages kept; the oldest quarter goes when the history is full.</summary>
    public const int MAX_HISTORY = 1024;

    public UIText? m_LogText;

    private readonly List<LogEntry> m_TextHistory = new();
    private int m_TextHistoryOffset;
    public int m_MaxLinesToDisplay = 32;
    private bool m_TextDirty;
    private readonly StringBuilder m_LogTextBuilder = new();
    private LogHandler? m_Subscription;

    public int HistoryCount => m_TextHistory.Count;

    public bool IsSubscribed => m_Subscription is not null;

    public override void Initialize(DebugConsole inConsole)
    {
        base.Initialize(inConsole);
        if (m_Subscription is null)
        {
            m_Subscription = OnApplicationLog;
            Log.Subscribe(m_Subscription);
        }
    }

    public override void Shutdown()
    {
        Unsubscribe();
        base.Shutdown();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (m_Subscription is null)
            return;
        Log.Unsubscribe(m_Subscription);
        m_Subscription = null;
    }

    public void OnApplicationLog(string inCondition, string inStackTrace, LogKind inType)
    {
        AddEntry(new LogEntry { Condition = inCondition, StackTrace = inStackTrace, Type = inType });
        if (IsOpen)
        {
            if (m_LogText != null)
                m_LogText.Text = BuildText();
        }
        else
        {
            m_TextDirty = true;
        }
    }

    public void AddEntry(LogEntry inEntry)
    {
        if (m_TextHistory.Count >= MAX_HISTORY)
        {
            int drop = MAX_HISTORY / 4;
            m_TextHistory.RemoveRange(0, drop);
            m_TextHistoryOffset = Math.Max(m_TextHistoryOffset - drop, 0);
        }
        int count = m_TextHistory.Count;
        if (m_TextHistoryOffset + m_MaxLinesToDisplay >= count)
            m_TextHistoryOffset = Math.Max(count - m_MaxLinesToDisplay + 1, 0);
        m_TextHistory.Add(inEntry);
    }

    public string BuildText()
    {
        m_LogTextBuilder.Clear();
        for (int i = 0; i < m_MaxLinesToDisplay && m_TextHistoryOffset + i < m_TextHistory.Count; i++)
        {
            if (i > 0)
                m_LogTextBuilder.Append('\n');
            m_LogTextBuilder.Append(m_TextHistory[m_TextHistoryOffset + i].Condition);
        }
        return m_LogTextBuilder.ToString();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        if (m_TextDirty)
        {
            m_TextDirty = false;
            if (m_LogText != null)
                m_LogText.Text = BuildText();
        }
    }
}
