/*
 * Turns queued input events into the state that can be read during one frame. InputScript calls
 * Queue, which files each event under a frame offset; Step takes the front list, applies it in
 * queue order and recycles it. Held buttons, held keys, touches and the mouse position carry over
 * between steps, while the down and up flags and the text last until the next one. Nothing here
 * takes a lock, so Queue and Step must not run at the same time.
 */
using System.Numerics;

namespace Stage;

/// <summary>
/// The engine's input for the current frame, applied in the input phase from the scripted events
/// queued for that frame (<see cref="InputScript"/>). Frames without queued events only clear the
/// one-frame flags. A touch that ended is reported for one frame, then dropped.
/// </summary>
public sealed class InputState : EngineSystem
{
    internal enum Kind { MouseMove, MouseDown, MouseUp, TouchBegin, TouchMove, TouchEnd, KeyDown, KeyUp, Text }

    internal struct Event
    {
        public Kind Kind;
        /// <summary>
        /// A button index, finger id or KeyCode value, depending on Kind; moves of the mouse and
        /// text leave it 0.
        /// </summary>
        public int Code;
        public Vector2 Position;
        public string? Text;
    }

    private const int BUTTONS = 3;

    /// <summary>
    /// Index 0 holds the events for the next Step and index n those for n steps later. A Click
    /// fills two lists: move and press at 0, release at 1.
    /// </summary>
    private readonly List<List<Event>> m_Frames = new();
    private readonly Stack<List<Event>> m_FreeFrames = new();
    private readonly bool[] m_Buttons = new bool[BUTTONS];
    private readonly bool[] m_ButtonsDown = new bool[BUTTONS];
    private readonly bool[] m_ButtonsUp = new bool[BUTTONS];
    private readonly HashSet<KeyCode> m_Keys = new();
    private readonly HashSet<KeyCode> m_KeysDown = new();
    private readonly HashSet<KeyCode> m_KeysUp = new();
    private readonly List<Touch> m_Touches = new();
    private string m_Text = string.Empty;

    public override FramePhase Phase => FramePhase.Input;

    public static InputState Current => Engine.Current.System<InputState>();

    public InputScript Script => new(this);

    public Vector2 MousePosition { get; private set; }

    /// <summary>Set once a mouse event arrived: before that there is no pointer to hover with.</summary>
    public bool MousePresent { get; private set; }

    /// <summary>
    /// The cast turns a negative index into a huge one (-1 becomes 4294967295), so one comparison
    /// rejects both ends and an unknown button reads as not pressed.
    /// </summary>
    public bool GetMouseButton(int inButton) => (uint)inButton < BUTTONS && m_Buttons[inButton];

    public bool GetMouseButtonDown(int inButton) => (uint)inButton < BUTTONS && m_ButtonsDown[inButton];

    public bool GetMouseButtonUp(int inButton) => (uint)inButton < BUTTONS && m_ButtonsUp[inButton];

    public int TouchCount => m_Touches.Count;

    /// <summary>
    /// Indexes are positions in the list, not finger ids, and shift when an ended touch is removed;
    /// an index outside 0 to TouchCount - 1 throws.
    /// </summary>
    public Touch GetTouch(int inIndex) => m_Touches[inIndex];

    public bool GetKey(KeyCode inKey) => m_Keys.Contains(inKey);

    public bool GetKeyDown(KeyCode inKey) => m_KeysDown.Contains(inKey);

    public bool GetKeyUp(KeyCode inKey) => m_KeysUp.Contains(inKey);

    /// <summary>
    /// Counts mouse buttons as keys, but neither touches nor typed text.
    /// </summary>
    public bool AnyKeyDown => m_KeysDown.Count > 0 || m_ButtonsDown[0] || m_ButtonsDown[1] || m_ButtonsDown[2];

    /// <summary>Text typed this frame.</summary>
    public string InputString => m_Text;

    /// <summary>Frames of events still queued.</summary>
    public int PendingFrames => m_Frames.Count;

    internal void Queue(int inFrameOffset, Event inEvent)
    {
        // Fills the gap up to the offset, so offset 3 on an empty queue creates four lists, the
        // first three empty; these still use up one step each. A negative offset skips the loop
        // and throws at the indexer.
        while (m_Frames.Count <= inFrameOffset)
            m_Frames.Add(m_FreeFrames.Count > 0 ? m_FreeFrames.Pop() : new List<Event>());
        m_Frames[inFrameOffset].Add(inEvent);
    }

    public override void Step()
    {
        // One-frame state is cleared before the early return below, otherwise a press would still
        // read as new in frames without events.
        Array.Clear(m_ButtonsDown);
        Array.Clear(m_ButtonsUp);
        if (m_KeysDown.Count > 0)
            m_KeysDown.Clear();
        if (m_KeysUp.Count > 0)
            m_KeysUp.Clear();
        m_Text = string.Empty;
        AgeTouches();
        if (m_Frames.Count == 0)
            return;
        List<Event> frame = m_Frames[0];
        // Removed before it is applied, so the following list moves to index 0 and offset 0 again
        // means the next step.
        m_Frames.RemoveAt(0);
        foreach (Event e in frame)
            Apply(e);
        frame.Clear();
        m_FreeFrames.Push(frame);
    }

    private void AgeTouches()
    {
        // Runs backwards so that removing an entry does not shift the ones still to be visited.
        for (int i = m_Touches.Count - 1; i >= 0; i--)
        {
            Touch t = m_Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_Touches.RemoveAt(i);
                continue;
            }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            m_Touches[i] = t;
        }
    }

    private void Apply(Event inEvent)
    {
        switch (inEvent.Kind)
        {
            case Kind.MouseMove:
                MousePosition = inEvent.Position;
                MousePresent = true;
                break;
            case Kind.MouseDown:
                MousePresent = true;
                // A press of a button already held raises no second down flag. Press and release
                // in the same frame leave the button up with both flags set.
                if (!m_Buttons[inEvent.Code])
                {
                    m_Buttons[inEvent.Code] = true;
                    m_ButtonsDown[inEvent.Code] = true;
                }
                break;
            case Kind.MouseUp:
                if (m_Buttons[inEvent.Code])
                {
                    m_Buttons[inEvent.Code] = false;
                    m_ButtonsUp[inEvent.Code] = true;
                }
                break;
            case Kind.TouchBegin:
                // A finger still listed is not added twice. That includes one that ended earlier
                // in this same frame, since ended touches leave the list in the next AgeTouches.
                if (IndexOfTouch(inEvent.Code) < 0)
                    m_Touches.Add(new Touch { FingerId = inEvent.Code, Position = inEvent.Position, Phase = TouchPhase.Began });
                break;
            case Kind.TouchMove:
                UpdateTouch(inEvent.Code, inEvent.Position, TouchPhase.Moved);
                break;
            case Kind.TouchEnd:
                UpdateTouch(inEvent.Code, null, TouchPhase.Ended);
                break;
            case Kind.KeyDown:
                // Add returns false for a key already held, so a repeated KeyDown does not count
                // as a new press; Remove below does the same for a key that is not held.
                if (m_Keys.Add((KeyCode)inEvent.Code))
                    m_KeysDown.Add((KeyCode)inEvent.Code);
                break;
            case Kind.KeyUp:
                if (m_Keys.Remove((KeyCode)inEvent.Code))
                    m_KeysUp.Add((KeyCode)inEvent.Code);
                break;
            case Kind.Text:
                m_Text += inEvent.Text;
                break;
        }
    }

    private int IndexOfTouch(int inFinger)
    {
        for (int i = 0; i < m_Touches.Count; i++)
            if (m_Touches[i].FingerId == inFinger)
                return i;
        return -1;
    }

    private void UpdateTouch(int inFinger, Vector2? inPosition, TouchPhase inPhase)
    {
        int index = IndexOfTouch(inFinger);
        if (index < 0)
            return;
        Touch t = m_Touches[index];
        if (inPosition is { } p)
        {
            // Sums the moves of one frame: from x 10 to 13 and then 18 gives 3 + 5 = 8, the whole
            // distance since the last step.
            t.DeltaPosition += p - t.Position;
            t.Position = p;
        }
        // A touch that began this frame keeps Began until it ends.
        if (t.Phase != TouchPhase.Began || inPhase == TouchPhase.Ended)
            t.Phase = inPhase;
        m_Touches[index] = t;
    }
}
