using Stage.Prefs;

namespace ORVEN.Web;

/// <summary>
/// The worker's eye on the game's saves. When one fails (a full disk) the page is told once that
/// the game cannot be saved, and the log gets one line, not one a try; the game plays on, and the
/// store is written again every <see cref="RETRY_SECONDS"/> until it works, when the page is told
/// that saving works again. A tab that comes back while saving fails is told again. The store may
/// tell of its writes from its writer's thread.
/// </summary>
public sealed class SaveWatch
{
    public const double RETRY_SECONDS = 5;

    /// <summary>What the server's log gets once saving works again.</summary>
    public const string SAVING_AGAIN = "The game saves again.";

    private readonly PrefStorage m_Storage;
    private readonly Action<byte> m_Notice;
    private readonly TextWriter m_Log;
    private readonly object m_Lock = new();
    private volatile bool m_Failing;
    private double m_LastTry;

    /// <param name="inNotice">Sends the page a notice code.</param>
    /// <param name="inLog">The worker's log (its standard error, which the server logs).</param>
    public SaveWatch(PrefStorage inStorage, Action<byte> inNotice, TextWriter inLog)
    {
        m_Storage = inStorage;
        m_Notice = inNotice;
        m_Log = inLog;
        inStorage.Saved += OnSaved;
    }

    public bool Failing => m_Failing;

    /// <summary>
    /// Whether the worker's log should let this error through: the first of a run of failed saves
    /// only (it says why), none of those after it.
    /// </summary>
    public bool Logs(string inError) => !inError.StartsWith(FilePrefStore.SAVE_FAILED, StringComparison.Ordinal) || !m_Failing;

    /// <summary>Each step: tries the store again while saving fails.</summary>
    public void Frame(double inSeconds)
    {
        if (!m_Failing || inSeconds - m_LastTry < RETRY_SECONDS)
            return;
        m_LastTry = inSeconds;
        m_Storage.Save();
    }

    /// <summary>A tab (re)attached: it has not been told yet.</summary>
    public void Attached()
    {
        lock (m_Lock)
            if (m_Failing)
                m_Notice(Protocol.NOTICE_CANNOT_SAVE);
    }

    private void OnSaved(bool inWritten)
    {
        lock (m_Lock)
        {
            if (!inWritten && !m_Failing)
            {
                m_Failing = true;
                m_Notice(Protocol.NOTICE_CANNOT_SAVE);
            }
            else if (inWritten && m_Failing)
            {
                m_Failing = false;
                m_Log.WriteLine(SAVING_AGAIN);
                m_Notice(Protocol.NOTICE_SAVING_AGAIN);
            }
        }
    }
}
