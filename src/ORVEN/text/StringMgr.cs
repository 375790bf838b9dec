using Stage;

namespace ORVEN.Text;

/// <summary>
/// The one text manager of the running game: owns the Global, Locale and Variables banks and the
/// macro runtime, translates keys and tells its listeners when texts changed. The lock is a flag,
/// not a count and not a thread lock: while a loader refills banks, translations fail and change
/// notices wait for the unlock, so the screen never sees a half-filled state.
/// </summary>
public sealed class StringMgr : SceneComponent
{
    private const int LISTENER_CAPACITY = 256;

    [ResetOnShutdown] private static StringMgr? s_Instance;

    private readonly MacroEnvironment m_Environment = new();
    private bool m_IsLocked;
    private bool m_Dirty;
    private bool m_Initialized;
    private readonly List<IStringListener?> m_Listeners = new(LISTENER_CAPACITY);

    // A listener removed during a notification pass leaves a hole that the pass skips; holes are
    // closed when the outermost pass ends, so removal never shifts the entries under a pass.
    private int m_DispatchDepth;
    private bool m_HasHoles;

    /// <summary>The single manager, or none before it is created.</summary>
    public static StringMgr? Instance => s_Instance;

    public IStringBank Variables => m_Environment.Banks.Variables;
    public IStringBank Locale => m_Environment.Banks.Locale;
    public IStringBank Global => m_Environment.Banks.Global;

    internal MacroEnvironment Environment => m_Environment;

    public bool IsLocked => m_IsLocked;
    public bool IsInitialized => m_Initialized;

    /// <summary>Registered listeners (holes of a running pass not counted).</summary>
    public int ListenerCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < m_Listeners.Count; i++)
                if (m_Listeners[i] != null)
                    count++;
            return count;
        }
    }

    protected override void OnCreate()
    {
        if (s_Instance == null)
            s_Instance = this;
        else if (!ReferenceEquals(s_Instance, this))
            Log.Warning("[StringMgr] A second string manager was created; texts keep using the first", this);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }

    public void AddListener(IStringListener inListener) => m_Listeners.Add(inListener);

    /// <summary>Removes the first occurrence; nothing when absent.</summary>
    public void RemoveListener(IStringListener inListener)
    {
        int index = m_Listeners.IndexOf(inListener);
        if (index < 0)
            return;
        if (m_DispatchDepth > 0)
        {
            m_Listeners[index] = null;
            m_HasHoles = true;
        }
        else
        {
            m_Listeners.RemoveAt(index);
        }
    }

    /// <summary>Sets the lock flag; two locks are undone by one unlock.</summary>
    public void Lock() => m_IsLocked = true;

    /// <summary>Clears the lock and announces a change that waited, or the very first one.</summary>
    public void Unlock()
    {
        if (!m_IsLocked)
            return;
        m_IsLocked = false;
        if (m_Dirty || !m_Initialized)
        {
            m_Dirty = false;
            m_Initialized = true;
            DispatchTextChanged();
        }
    }

    /// <summary>Announces changed texts: at once when unlocked, at the unlock otherwise.</summary>
    public void MarkDirty()
    {
        if (m_IsLocked)
        {
            m_Dirty = true;
            return;
        }
        m_Initialized = true;
        DispatchTextChanged();
    }

    /// <summary>
    /// Evaluates a key against the banks with an optional context bank searched first. Locked or not
    /// yet initialized: false and the empty string. Otherwise the evaluation's success; on a missing
    /// key the value still carries the text with "[UNKNOWN]" in the missing places.
    /// </summary>
    public bool TryTranslate(int inId, out string outValue, IStringBank? inContext = null)
    {
        bool success = TryTranslateMarked(inId, out string marked, inContext);
        outValue = StringMacros.StripLiteralMarks(marked);
        return success;
    }

    /// <summary>As <see cref="TryTranslate(int, out string, IStringBank?)"/>, literal variables still marked for a text that reads markup.</summary>
    internal bool TryTranslateMarked(int inId, out string outValue, IStringBank? inContext = null)
    {
        if (m_IsLocked || !m_Initialized)
        {
            outValue = string.Empty;
            return false;
        }
        outValue = m_Environment.Runtime.Evaluate(inId, m_Environment.Banks, (CompiledStringBank?)inContext, out bool success);
        return success;
    }

    /// <summary>Replaces a name (not a "#" key) by the evaluation of its key; unchanged when refused.</summary>
    public bool TryTranslate(ref string ioName, IStringBank? inContext = null)
    {
        if (m_IsLocked || !m_Initialized)
            return false;
        ioName = StringMacros.StripLiteralMarks(m_Environment.Runtime.Evaluate(ioName, m_Environment.Banks, (CompiledStringBank?)inContext, out bool success));
        return success;
    }

    /// <summary>Calls every listener in order; one added during the pass waits for the next pass.</summary>
    internal void DispatchTextChanged()
    {
        int count = m_Listeners.Count;
        m_DispatchDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // A hole is a listener removed during this pass, not a destroyed object.
                IStringListener? listener = m_Listeners[i];
                if (!ReferenceEquals(listener, null))
                    listener.OnStringsChanged();
            }
        }
        finally
        {
            if (--m_DispatchDepth == 0 && m_HasHoles)
            {
                m_Listeners.RemoveAll(static l => ReferenceEquals(l, null));
                m_HasHoles = false;
            }
        }
    }
}
