/*
 * Exercises StringMgr's readiness, locking and change notices around translation. Translations are
 * refused until the first MarkDirty or Unlock has initialised the manager, and again while it is
 * locked. MarkDirty tells the listeners at once when unlocked; under a lock the notice waits and
 * Unlock sends it once. CountingListener records the calls and can change the listener list in the
 * middle of a pass.
 */
using ORVEN.Text;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Text;

[Collection("Engine")]
public sealed class StringMgrTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the session exists before the scene object
    /// that carries the manager. Keep this one first.
    /// </summary>
    private readonly EngineSession m_Session = new();
    private readonly StringMgr m_Manager = new SceneObject("Strings").Add<StringMgr>();

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// The count rises before OnCall runs, so a listener that removes itself in the callback is
    /// still counted for that pass.
    /// </summary>
    private sealed class CountingListener : IStringListener
    {
        public int Calls;
        public Action? OnCall;

        public void OnStringsChanged()
        {
            Calls++;
            OnCall?.Invoke();
        }
    }

    [Fact]
    public void Manager_IsTheSingleInstance()
    {
        Assert.Same(m_Manager, StringMgr.Instance);
    }

    /// <summary>
    /// The two overloads refuse differently: the one with an out value gives an empty string, while
    /// the ref one leaves the name as it was. Neither gives "[UNKNOWN]", which is kept for a lookup
    /// that ran and found nothing.
    /// </summary>
    [Fact]
    public void BeforeTheFirstNotice_TranslationsFail_EvenForAKeyThatExists()
    {
        m_Manager.Locale.Set("title", "Title");

        Assert.False(m_Manager.TryTranslate(StringMacros.StringToHash("title"), out string value, null));
        Assert.Equal(string.Empty, value);
        string name = "title";
        Assert.False(m_Manager.TryTranslate(ref name, null));
        Assert.Equal("title", name);

        m_Manager.MarkDirty();
        Assert.True(m_Manager.TryTranslate(StringMacros.StringToHash("title"), out value, null));
        Assert.Equal("Title", value);
    }

    /// <summary>
    /// Once initialised, a miss overwrites even the ref argument with the marker. The warning shows
    /// the name when the caller passed one and the number when only a key was known.
    /// </summary>
    [Fact]
    public void MissingKey_FailsWithUnknown_AndTheRuntimeNamesTheKey()
    {
        m_Manager.MarkDirty();
        string name = "nobody";

        Assert.False(m_Manager.TryTranslate(ref name, null));
        Assert.Equal("[UNKNOWN]", name);
        Assert.True(m_Session.Log.Contains("[Macro] Unknown macro 'nobody'"));

        Assert.False(m_Manager.TryTranslate(-5, out string value, null));
        Assert.Equal("[UNKNOWN]", value);
        Assert.True(m_Session.Log.Contains("[Macro] Unknown macro '-5'"));
    }

    /// <summary>
    /// Two MarkDirty calls under the lock lead to one notice on Unlock. That notice also clears the
    /// pending mark, which is why the second lock and unlock leaves the count at 1.
    /// </summary>
    [Fact]
    public void Lock_RefusesTranslations_AndABatchNotifiesOnce()
    {
        var listener = new CountingListener();
        m_Manager.AddListener(listener);
        m_Manager.Locale.Set("k", "v");

        m_Manager.Lock();
        m_Manager.MarkDirty();
        m_Manager.MarkDirty();
        Assert.False(m_Manager.TryTranslate(StringMacros.StringToHash("k"), out string locked, null));
        Assert.Equal(string.Empty, locked);
        Assert.Equal(0, listener.Calls);

        m_Manager.Unlock();
        Assert.Equal(1, listener.Calls);
        Assert.True(m_Manager.TryTranslate(StringMacros.StringToHash("k"), out _, null));

        // Locked and unlocked again with nothing announced: nobody is told.
        m_Manager.Lock();
        m_Manager.Unlock();
        Assert.Equal(1, listener.Calls);
    }

    /// <summary>
    /// Two locks are undone by one unlock, so nested callers do not keep the manager locked for
    /// each other. The listener is added afterwards, so that only the surplus Unlock could reach
    /// it.
    /// </summary>
    [Fact]
    public void Lock_IsAFlag_NotACount()
    {
        m_Manager.Lock();
        m_Manager.Lock();
        m_Manager.Unlock();
        Assert.False(m_Manager.IsLocked);
        Assert.True(m_Manager.IsInitialized);

        // Unlock without a lock does nothing.
        var listener = new CountingListener();
        m_Manager.AddListener(listener);
        m_Manager.Unlock();
        Assert.Equal(0, listener.Calls);
    }

    /// <summary>
    /// Initialisation itself counts as a change: the first Unlock notifies although MarkDirty was
    /// never called, unlike a later one with nothing marked.
    /// </summary>
    [Fact]
    public void FirstUnlock_InitializesAndNotifies_EvenWithNothingMarked()
    {
        var listener = new CountingListener();
        m_Manager.AddListener(listener);
        m_Manager.Lock();
        m_Manager.Unlock();
        Assert.Equal(1, listener.Calls);
        Assert.True(m_Manager.IsInitialized);
    }

    /// <summary>
    /// The first listener removes itself, and the second must still get its turn. The second
    /// removes the third before it is reached, so the third's callback never runs and "added" is
    /// never registered, leaving one listener. In the next pass the second removes the absent third
    /// again without effect.
    /// </summary>
    [Fact]
    public void ListenerRemovingItselfDuringAPass_DoesNotMakeThePassSkipTheNext()
    {
        var first = new CountingListener();
        var second = new CountingListener();
        var third = new CountingListener();
        first.OnCall = () => m_Manager.RemoveListener(first);
        second.OnCall = () => m_Manager.RemoveListener(third);
        var added = new CountingListener();
        third.OnCall = () => m_Manager.AddListener(added);
        m_Manager.AddListener(first);
        m_Manager.AddListener(second);
        m_Manager.AddListener(third);

        m_Manager.MarkDirty();

        Assert.Equal(1, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.Equal(0, third.Calls);  // removed by second before its turn
        Assert.Equal(0, added.Calls);
        Assert.Equal(1, m_Manager.ListenerCount);

        m_Manager.MarkDirty();
        Assert.Equal(1, first.Calls);
        Assert.Equal(2, second.Calls);
    }

    /// <summary>
    /// Two registrations give 2 calls, and one removal leaves one, so the next pass brings the
    /// total to 3. Removing a listener that was never added changes nothing.
    /// </summary>
    [Fact]
    public void SameListenerTwice_IsCalledTwice_AndRemovalTakesOneOccurrence()
    {
        var listener = new CountingListener();
        m_Manager.AddListener(listener);
        m_Manager.AddListener(listener);
        m_Manager.MarkDirty();
        Assert.Equal(2, listener.Calls);

        m_Manager.RemoveListener(listener);
        m_Manager.RemoveListener(new CountingListener());
        m_Manager.MarkDirty();
        Assert.Equal(3, listener.Calls);
    }

    /// <summary>
    /// Both values are set after MarkDirty and are found without another notice: the notice makes
    /// the manager ready and tells listeners, but it does not freeze the contents of the banks.
    /// </summary>
    [Fact]
    public void ContextBank_IsSearchedFirst()
    {
        m_Manager.MarkDirty();
        m_Manager.Variables.Set("who", "variables");
        IStringBank context = StringMacros.CreateBank();
        context.Set("who", "context");

        Assert.True(m_Manager.TryTranslate(StringMacros.StringToHash("who"), out string value, context));
        Assert.Equal("context", value);
    }
}
