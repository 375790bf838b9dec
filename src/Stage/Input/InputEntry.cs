using System.Numerics;

namespace Stage.Input;

/// <summary>
/// Where input from outside the engine (a browser page) comes in. Any thread may <see cref="Post"/>;
/// the engine's thread calls <see cref="Deliver"/> between frames, which hands the events to the
/// mouse, the touches and the keyboard exactly as the automatic player scripts them, so they land in
/// the next frame. A frame takes events in order until one would undo what the frame already did
/// (a button released that went down in it, a finger lifted that landed in it, a key that came up
/// after going down): that one and the rest wait for the following frame, so a quick click is still
/// a press in one frame and a release in the next, as the event system needs.
/// <para>The event system sees a frame's input only as it stands at the frame's end, so two more
/// things wait for the next frame: any mouse event behind a press or release (its move would carry
/// the pointer off what was pressed before the event system saw where), and keys and text behind a
/// press or release of a pointer, or such a press behind keys (the text would go to the field the
/// click selects instead of the one it was typed into).</para>
/// Positions are the screen's pixels from the upper left, as a page has them; a press or release
/// moves the pointer there first.
/// </summary>
public sealed class InputEntry
{
    public enum Kind : byte
    {
        MouseMove, MouseDown, MouseUp, Wheel, TouchBegin, TouchMove, TouchEnd, KeyDown, KeyUp, Text,
    }

    /// <summary>One event from outside. <see cref="Code"/> is a button, a finger or a key; text goes in <see cref="Text"/>.</summary>
    public readonly record struct Event(Kind Kind, int Code, Vector2 Position, string? Text = null);

    private const int MAX_QUEUED = 4096;

    private readonly object m_Lock = new();
    private readonly Queue<Event> m_Queue = new();
    private readonly HashSet<int> m_Changed = new();
    private int m_Dropped;

    /// <summary>Events delivered to the engine so far; a page counts what it sent to see when a frame shows its input.</summary>
    public int Delivered { get; private set; }

    /// <summary>Events refused because the queue was full (a frozen engine is not flooded).</summary>
    public int Dropped
    {
        get { lock (m_Lock) return m_Dropped; }
    }

    public void Post(in Event inEvent)
    {
        lock (m_Lock)
        {
            if (m_Queue.Count >= MAX_QUEUED)
            {
                m_Dropped++;
                return;
            }
            m_Queue.Enqueue(inEvent);
        }
    }

    /// <summary>Hands this frame's share of the events to the engine's input; call on the engine's thread before a step.</summary>
    public void Deliver()
    {
        var pointer = Engine.Current.System<PointerInputSystem>();
        var keyboard = Engine.Current.System<KeyboardSystem>();
        float height = Screen.Height;
        m_Changed.Clear();
        bool mouseChanged = false, pointerChanged = false, keyed = false;
        lock (m_Lock)
        {
            while (m_Queue.Count > 0)
            {
                Event e = m_Queue.Peek();
                bool mouse = e.Kind is Kind.MouseMove or Kind.MouseDown or Kind.MouseUp;
                bool press = e.Kind is Kind.MouseDown or Kind.MouseUp or Kind.TouchBegin or Kind.TouchEnd;
                bool key = e.Kind is Kind.KeyDown or Kind.KeyUp or Kind.Text;
                if ((mouse && mouseChanged) || (key && pointerChanged) || (press && keyed))
                    break;
                int change = ChangeKey(e);
                if (change != 0 && !m_Changed.Add(change))
                    break;
                mouseChanged |= e.Kind is Kind.MouseDown or Kind.MouseUp;
                pointerChanged |= press;
                keyed |= key;
                m_Queue.Dequeue();
                Delivered++;
                // The engine counts from the lower left.
                var at = new Vector2(e.Position.X, height - e.Position.Y);
                switch (e.Kind)
                {
                    case Kind.MouseMove: pointer.Queue(0, PointerInputSystem.Kind.MouseMove, 0, at); break;
                    case Kind.MouseDown:
                        pointer.Queue(0, PointerInputSystem.Kind.MouseMove, 0, at);
                        pointer.Queue(0, PointerInputSystem.Kind.MouseDown, e.Code, default);
                        break;
                    case Kind.MouseUp:
                        pointer.Queue(0, PointerInputSystem.Kind.MouseMove, 0, at);
                        pointer.Queue(0, PointerInputSystem.Kind.MouseUp, e.Code, default);
                        break;
                    case Kind.Wheel: pointer.Queue(0, PointerInputSystem.Kind.MouseScroll, 0, e.Position); break;
                    case Kind.TouchBegin: pointer.Queue(0, PointerInputSystem.Kind.TouchBegin, e.Code, at); break;
                    case Kind.TouchMove: pointer.Queue(0, PointerInputSystem.Kind.TouchMove, e.Code, at); break;
                    case Kind.TouchEnd:
                        pointer.Queue(0, PointerInputSystem.Kind.TouchMove, e.Code, at);
                        pointer.Queue(0, PointerInputSystem.Kind.TouchEnd, e.Code, default);
                        break;
                    case Kind.KeyDown: keyboard.Press((KeyCode)e.Code); break;
                    case Kind.KeyUp: keyboard.Release((KeyCode)e.Code); break;
                    case Kind.Text: keyboard.Type(e.Text ?? ""); break;
                }
            }
        }
    }

    /// <summary>Events held back for a later frame.</summary>
    public int Pending
    {
        get { lock (m_Lock) return m_Queue.Count; }
    }

    // Down and up of one button, finger or key share a key, so the second waits for the next frame.
    private static int ChangeKey(in Event inEvent) => inEvent.Kind switch
    {
        Kind.MouseDown or Kind.MouseUp => 1 + inEvent.Code,
        Kind.TouchBegin or Kind.TouchEnd => 0x100 + (inEvent.Code & 0xFF),
        Kind.KeyDown or Kind.KeyUp => 0x10000 + inEvent.Code,
        _ => 0,
    };
}
