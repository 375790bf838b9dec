namespace Stage.Input;

/// <summary>
/// The keyboard of one engine. Scripted presses and typed text are queued and applied in the input
/// phase of the next frame, so a key goes down in exactly one frame, as it would for a person.
/// </summary>
public sealed class KeyboardSystem : EngineSystem
{
    private const int KEY_COUNT = 512;

    private readonly bool[] m_Held = new bool[KEY_COUNT];
    private readonly bool[] m_Down = new bool[KEY_COUNT];
    private readonly bool[] m_Up = new bool[KEY_COUNT];
    private readonly List<(KeyCode Key, bool Press)> m_Pending = new();
    private readonly List<KeyCode> m_TapReleases = new();
    private readonly List<KeyCode> m_Releasing = new();
    private readonly List<int> m_Touched = new();
    private readonly System.Text.StringBuilder m_PendingText = new();
    private string m_Typed = string.Empty;

    public override FramePhase Phase => FramePhase.Input;

    /// <summary>Text typed in this frame (backspace is '\b', return is '\n').</summary>
    public string InputString => m_Typed;

    public bool GetKey(KeyCode inKey) => IsValid(inKey) && m_Held[(int)inKey];

    public bool GetKeyDown(KeyCode inKey) => IsValid(inKey) && m_Down[(int)inKey];

    public bool GetKeyUp(KeyCode inKey) => IsValid(inKey) && m_Up[(int)inKey];

    public void Press(KeyCode inKey) => m_Pending.Add((Checked(inKey), true));

    public void Release(KeyCode inKey) => m_Pending.Add((Checked(inKey), false));

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Tap(KeyCode inKey)
    {
        Press(inKey);
        m_TapReleases.Add(inKey);
    }

    public void Type(string inText) => m_PendingText.Append(inText);

    /// <summary>Whether keys or text are queued that a coming frame has still to read (a tap's release included).</summary>
    public bool HasPending => m_Pending.Count > 0 || m_TapReleases.Count > 0 || m_Releasing.Count > 0 || m_PendingText.Length > 0;

    public override void Step()
    {
        for (int i = 0; i < m_Touched.Count; i++)
        {
            m_Down[m_Touched[i]] = false;
            m_Up[m_Touched[i]] = false;
        }
        m_Touched.Clear();

        // Keys tapped last frame come up before this frame's presses go down.
        for (int i = 0; i < m_Releasing.Count; i++)
            Set(m_Releasing[i], false);
        m_Releasing.Clear();

        for (int i = 0; i < m_Pending.Count; i++)
            Set(m_Pending[i].Key, m_Pending[i].Press);
        m_Pending.Clear();
        m_Releasing.AddRange(m_TapReleases);
        m_TapReleases.Clear();

        if (m_PendingText.Length > 0)
        {
            m_Typed = m_PendingText.ToString();
            m_PendingText.Clear();
        }
        else if (m_Typed.Length > 0)
        {
            m_Typed = string.Empty;
        }
    }

    private void Set(KeyCode inKey, bool inHeld)
    {
        int k = (int)inKey;
        if (m_Held[k] == inHeld)
            return;
        m_Held[k] = inHeld;
        if (inHeld)
            m_Down[k] = true;
        else
            m_Up[k] = true;
        m_Touched.Add(k);
    }

    private static bool IsValid(KeyCode inKey) => (uint)inKey < KEY_COUNT;

    private static KeyCode Checked(KeyCode inKey)
    {
        if (!IsValid(inKey) || inKey == KeyCode.None)
            throw new ArgumentOutOfRangeException(nameof(inKey), "Not a key: " + inKey);
        return inKey;
    }
}
