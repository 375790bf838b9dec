/*
 * Checks the static Keyboard against engine frames: taps, presses, releases and typed text are
 * queued by the calls and take effect in the next stepped frame. Down and up show for one frame,
 * while a held key stays down until it is released. The tests open their own sessions instead of
 * sharing a field, because one needs no engine at all and another needs two in a row.
 */
using Stage.Input;
using Stage.Testing;

namespace Stage.Tests.Input;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because Keyboard is
/// reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class KeyboardTests
{
    [Fact]
    public void Tap_IsDownForExactlyOneFrame_ThenUp()
    {
        using var session = new EngineSession();
        Keyboard.Tap(KeyCode.F10);
        Assert.False(Keyboard.GetKeyDown(KeyCode.F10));

        session.Step();
        Assert.True(Keyboard.GetKeyDown(KeyCode.F10));
        Assert.True(Keyboard.GetKey(KeyCode.F10));

        session.Step();
        Assert.False(Keyboard.GetKeyDown(KeyCode.F10));
        Assert.False(Keyboard.GetKey(KeyCode.F10));
        Assert.True(Keyboard.GetKeyUp(KeyCode.F10));

        session.Step();
        Assert.False(Keyboard.GetKeyUp(KeyCode.F10));
    }

    [Fact]
    public void Pending_HoldsUntilTheFramesHaveReadTheTapAndTheText()
    {
        using var session = new EngineSession();
        var keyboard = session.Engine.System<KeyboardSystem>();
        Assert.False(keyboard.HasPending);

        Keyboard.Type("ab");
        Keyboard.Tap(KeyCode.Tab);
        Assert.True(keyboard.HasPending);
        // This frame consumes the text and the tap's press, but a tap needs a second frame for its
        // release.
        session.Step();
        // Down and typed; the tap's release is still to come.
        Assert.True(keyboard.HasPending);
        session.Step();
        Assert.False(keyboard.HasPending);
    }

    [Fact]
    public void Press_HoldsUntilReleased_GoingDownOnce()
    {
        using var session = new EngineSession();
        Keyboard.Press(KeyCode.LeftShift);
        session.Step();
        Assert.True(Keyboard.GetKeyDown(KeyCode.LeftShift));
        session.Step(3);
        Assert.True(Keyboard.GetKey(KeyCode.LeftShift));
        Assert.False(Keyboard.GetKeyDown(KeyCode.LeftShift));
        // Pressing a key that is already held must not give a second down edge.
        Keyboard.Press(KeyCode.LeftShift);
        session.Step();
        Assert.False(Keyboard.GetKeyDown(KeyCode.LeftShift));
        Keyboard.Release(KeyCode.LeftShift);
        session.Step();
        Assert.True(Keyboard.GetKeyUp(KeyCode.LeftShift));
        Assert.False(Keyboard.GetKey(KeyCode.LeftShift));
    }

    [Fact]
    public void TypedText_LastsOneFrame()
    {
        using var session = new EngineSession();
        Keyboard.Type("ab");
        // Text queued before the same frame is joined in call order, so "ab" and "c" read as
        // "abc".
        Keyboard.Type("c");
        session.Step();
        Assert.Equal("abc", Keyboard.InputString);
        session.Step();
        Assert.Equal("", Keyboard.InputString);
    }

    [Fact]
    public void WithoutAnEngine_NoKeyIsDown()
    {
        // No session is open here, so the static calls must answer with defaults instead of
        // throwing.
        Assert.False(Keyboard.GetKeyDown(KeyCode.Return));
        Assert.Equal("", Keyboard.InputString);
    }

    [Fact]
    public void ANewEngine_StartsWithNoKeyHeld()
    {
        using (var first = new EngineSession())
        {
            Keyboard.Press(KeyCode.A);
            first.Step();
        }
        using var session = new EngineSession();
        session.Step();
        Assert.False(Keyboard.GetKey(KeyCode.A));
    }

    [Fact]
    public void KeyboardFrames_AllocateNothing()
    {
        using var session = new EngineSession();
        Keyboard.Press(KeyCode.A);
        // These rounds come before the measurement so that one-time allocations of the first
        // frames are not counted.
        for (int i = 0; i < 5; i++)
        {
            Keyboard.Tap(KeyCode.F10);
            session.Step();
        }
        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            // A stays held throughout, so the window covers a held key together with repeated
            // taps.
            for (int i = 0; i < 50; i++)
            {
                Keyboard.Tap(KeyCode.F10);
                session.Step();
            }
        }));
    }
}
