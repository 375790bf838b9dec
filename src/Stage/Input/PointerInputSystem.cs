using System.Numerics;

namespace Stage.Input;

/// <summary>
/// The mouse and the touch screen of one engine. Scripted events are queued by frame and applied
/// in the input phase: what is scripted now lands in the next frame, a click or tap presses in
/// that frame and releases in the one after, as a hand would. A touch that ended is reported for
/// one frame, then dropped. Frames without queued events only clear the one-frame flags.
/// </summary>
public sealed class PointerInputSystem : EngineSystem
{
    internal enum Kind { MouseMove, MouseDown, MouseUp, MouseScroll, TouchBegin, TouchMove, TouchEnd }

    internal struct Event
    {
        public Kind Kind;
        public int Code;
        public Vector2 Position;
        public TouchType Type;
    }

    public const int BUTTON_COUNT = 3;

    private readonly List<List<Event>> m_Frames = new();
    private readonly Stack<List<Event>> m_FreeFrames = new();
    private readonly bool[] m_Buttons = new bool[BUTTON_COUNT];
    private readonly bool[] m_ButtonsDown = new bool[BUTTON_COUNT];
    private readonly bool[] m_ButtonsUp = new bool[BUTTON_COUNT];
    private readonly List<Touch> m_Touches = new();

    public override FramePhase Phase => FramePhase.Input;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Set once a mouse event arrived: before that there is no pointer to hover with.</summary>
    public bool MousePresent { get; private set; }

    /// <summary>The wheel's movement in this frame; positive y scrolls up.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public bool GetButton(int inButton) => (uint)inButton < BUTTON_COUNT && m_Buttons[inButton];

    public bool GetButtonDown(int inButton) => (uint)inButton < BUTTON_COUNT && m_ButtonsDown[inButton];

    public bool GetButtonUp(int inButton) => (uint)inButton < BUTTON_COUNT && m_ButtonsUp[inButton];

    public int TouchCount => m_Touches.Count;

    /// <summary>Whether the device has a touch screen; a headless run has none unless a test says so.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>When off, a finger that lands while another is down is ignored, as the device does.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public Touch GetTouch(int inIndex) => m_Touches[inIndex];

    /// <summary>Frames of scripted events still to come.</summary>
    public int PendingFrames => m_Frames.Count;

    internal void Queue(int inFrameOffset, Kind inKind, int inCode, Vector2 inPosition, TouchType inType = TouchType.Direct)
    {
        while (m_Frames.Count <= inFrameOffset)
            m_Frames.Add(m_FreeFrames.Count > 0 ? m_FreeFrames.Pop() : new List<Event>());
        m_Frames[inFrameOffset].Add(new Event { Kind = inKind, Code = inCode, Position = inPosition, Type = inType });
    }

    public override void Step()
    {
        Array.Clear(m_ButtonsDown);
        Array.Clear(m_ButtonsUp);
        MouseScrollDelta = Vector2.Zero;
        AgeTouches();
        if (m_Frames.Count == 0)
            return;
        List<Event> frame = m_Frames[0];
        m_Frames.RemoveAt(0);
        foreach (Event e in frame)
            Apply(e);
        frame.Clear();
        m_FreeFrames.Push(frame);
    }

    private void AgeTouches()
    {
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
            case Kind.MouseScroll:
                MousePresent = true;
                MouseScrollDelta += inEvent.Position;
                break;
            case Kind.TouchBegin:
                if (IndexOfTouch(inEvent.Code) < 0 && (MultiTouchEnabled || !AnyFingerDown()))
                    m_Touches.Add(new Touch { FingerId = inEvent.Code, Position = inEvent.Position, Phase = TouchPhase.Began, Type = inEvent.Type });
                break;
            case Kind.TouchMove:
                UpdateTouch(inEvent.Code, inEvent.Position, true, TouchPhase.Moved);
                break;
            case Kind.TouchEnd:
                UpdateTouch(inEvent.Code, default, false, TouchPhase.Ended);
                break;
        }
    }

    private bool AnyFingerDown()
    {
        for (int i = 0; i < m_Touches.Count; i++)
            if (m_Touches[i].Phase != TouchPhase.Ended)
                return true;
        return false;
    }

    private int IndexOfTouch(int inFinger)
    {
        for (int i = 0; i < m_Touches.Count; i++)
            if (m_Touches[i].FingerId == inFinger)
                return i;
        return -1;
    }

    private void UpdateTouch(int inFinger, Vector2 inPosition, bool inMoved, TouchPhase inPhase)
    {
        int index = IndexOfTouch(inFinger);
        if (index < 0)
            return;
        Touch t = m_Touches[index];
        if (inMoved)
        {
            t.DeltaPosition += inPosition - t.Position;
            t.Position = inPosition;
        }
        // A touch that began this frame keeps Began unless it also ends.
        if (t.Phase != TouchPhase.Began || inPhase == TouchPhase.Ended)
            t.Phase = inPhase;
        m_Touches[index] = t;
    }
}
