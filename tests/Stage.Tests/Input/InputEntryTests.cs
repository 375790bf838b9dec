using System.Numerics;
using Stage.Input;
using Stage.Testing;

namespace Stage.Tests.InputTests;

[Collection("Engine")]
public sealed class InputEntryTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    private readonly InputEntry m_Entry = new();

    public void Dispose() => m_Session.Dispose();

    private void Step()
    {
        m_Entry.Deliver();
        m_Session.Step();
    }

    [Fact]
    public void QuickClick_FromAnotherThread_PressesInOneFrameAndReleasesInTheNext_WhereItHappened()
    {
        var post = new Thread(() =>
        {
            m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseDown, 0, new Vector2(100f, 30f)));
            m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseUp, 0, new Vector2(102f, 30f)));
        });
        post.Start();
        post.Join();
        Assert.False(Mouse.GetButton(0));

        Step();
        Assert.True(Mouse.GetButtonDown(0));
        // The page counts from the upper left, the engine from the lower left.
        Assert.Equal(new Vector2(100f, Screen.Height - 30f), Mouse.Position);
        Assert.Equal(1, m_Entry.Delivered);

        Step();
        Assert.True(Mouse.GetButtonUp(0));
        Assert.Equal(new Vector2(102f, Screen.Height - 30f), Mouse.Position);
        Assert.Equal(2, m_Entry.Delivered);
        Assert.Equal(0, m_Entry.Pending);
    }

    [Fact]
    public void TouchAndKeys_LandAsTheEngineTakesThem()
    {
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.TouchBegin, 3, new Vector2(10f, 10f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.TouchEnd, 3, new Vector2(12f, 10f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.KeyDown, (int)KeyCode.Tab, default));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.Text, 0, default, "ñá"));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.KeyUp, (int)KeyCode.Tab, default));

        Step();
        Assert.Equal(1, Touches.Count);
        Assert.Equal(TouchPhase.Began, Touches.Get(0).Phase);
        Assert.False(Keyboard.GetKeyDown(KeyCode.Tab));

        // The finger's lift waits a frame, and everything behind it with it, in order; the keys
        // wait one more, behind the lift.
        Step();
        Assert.Equal(TouchPhase.Ended, Touches.Get(0).Phase);
        Assert.False(Keyboard.GetKeyDown(KeyCode.Tab));

        Step();
        Assert.True(Keyboard.GetKeyDown(KeyCode.Tab));
        Assert.Equal("ñá", Keyboard.InputString);

        Step();
        Assert.True(Keyboard.GetKeyUp(KeyCode.Tab));
        Assert.Equal("", Keyboard.InputString);
    }

    // One late frame finds a whole click waiting: the press and the release are each seen where
    // they happened, and a move behind either only in the frame after.
    [Fact]
    public void AMoveBehindAPressOrRelease_TakenByOneLateFrame_WaitsAFrame()
    {
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseMove, 0, new Vector2(100f, 30f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseDown, 0, new Vector2(100f, 30f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseMove, 0, new Vector2(101f, 30f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseUp, 0, new Vector2(101f, 30f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseMove, 0, new Vector2(900f, 700f)));

        var frames = new (bool Down, bool Up, Vector2 At)[3];
        for (int i = 0; i < frames.Length; i++)
        {
            Step();
            frames[i] = (Mouse.GetButtonDown(0), Mouse.GetButtonUp(0), Mouse.Position);
        }

        float height = Screen.Height;
        Assert.Equal(
            [(true, false, new Vector2(100f, height - 30f)), (false, true, new Vector2(101f, height - 30f)),
             (false, false, new Vector2(900f, height - 700f))],
            frames);
    }

    // Typed into one field, then a click on the next and more typing: each in a frame of its own,
    // so the event system moves the selection between the texts, not before the first.
    [Fact]
    public void KeysAndAClick_TakenByOneLateFrame_KeepTheirOrder()
    {
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.Text, 0, default, "Luc"));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseDown, 0, new Vector2(100f, 30f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.MouseUp, 0, new Vector2(100f, 30f)));
        m_Entry.Post(new InputEntry.Event(InputEntry.Kind.Text, 0, default, "Mendez"));

        var frames = new (string Typed, bool Down, bool Up)[4];
        for (int i = 0; i < frames.Length; i++)
        {
            Step();
            frames[i] = (Keyboard.InputString, Mouse.GetButtonDown(0), Mouse.GetButtonUp(0));
        }

        Assert.Equal([("Luc", false, false), ("", true, false), ("", false, true), ("Mendez", false, false)], frames);
        Assert.Equal(0, m_Entry.Pending);
    }
}
