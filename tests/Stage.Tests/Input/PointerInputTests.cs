/*
 * Checks that Mouse and Touches pass queued pointer input to the engine frame by frame. The calls
 * only queue; m_Session.Step makes the next frame read them, and the assertions after it look at
 * that frame. Each test gets a fresh session from its own class instance.
 */
using System.Numerics;
using Stage.Input;
using Stage.Testing;

namespace Stage.Tests.InputTests;

[Collection("Engine")]
public sealed class PointerInputTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void Click_PressesInTheNextFrame_AndReleasesInTheOneAfter()
    {
        Assert.False(Mouse.Present);
        Mouse.Click(new Vector2(10f, 20f));
        Assert.False(Mouse.GetButton(0));

        m_Session.Step();
        Assert.True(Mouse.Present);
        Assert.Equal(new Vector2(10f, 20f), Mouse.Position);
        Assert.True(Mouse.GetButtonDown(0) && Mouse.GetButton(0));
        Assert.False(Mouse.GetButtonUp(0));

        m_Session.Step();
        Assert.True(Mouse.GetButtonUp(0));
        Assert.False(Mouse.GetButton(0) || Mouse.GetButtonDown(0));

        m_Session.Step();
        Assert.False(Mouse.GetButtonUp(0));
        // Button 2 is the highest index allowed, and a wrong index is refused at the call, not in
        // a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => Mouse.Press(3));
    }

    [Fact]
    public void Touch_GoesThroughItsPhases_AndIsDroppedAfterItEnds()
    {
        Touches.Begin(2, new Vector2(5f, 5f));
        var seen = new List<(TouchPhase, Vector2)>();
        // Steps one frame and notes the first touch, if there is one. The 0 is an index into the
        // current touches, not a finger id.
        void Record()
        {
            m_Session.Step();
            if (Touches.Count > 0)
                seen.Add((Touches.Get(0).Phase, Touches.Get(0).DeltaPosition));
        }
        Record();
        Record();
        // The finger goes from (5, 5) to (8, 9), so the Moved frame must report a delta of (3, 4).
        Touches.Move(2, new Vector2(8f, 9f));
        Record();
        Touches.End(2);
        Record();
        Record();

        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(3f, 4f)), (TouchPhase.Ended, Vector2.Zero),
        }, seen);
        Assert.Equal(0, Touches.Count);
    }

    [Fact]
    public void MultiTouchOff_IgnoresASecondFingerWhileOneIsDown_AndEveryEngineStartsWithItOn()
    {
        Touches.MultiTouchEnabled = false;
        Touches.Begin(1, new Vector2(5f, 5f));
        Touches.Begin(2, new Vector2(50f, 50f));
        m_Session.Step();
        Assert.Equal(1, Touches.Count);
        Assert.Equal(1, Touches.Get(0).FingerId);

        Touches.End(1);
        // The first step shows the touch as ended and the second drops it, so that finger 2 can
        // then begin.
        m_Session.Step();
        m_Session.Step();
        Touches.Begin(2, new Vector2(50f, 50f));
        m_Session.Step();
        Assert.Equal(2, Touches.Get(0).FingerId);

        // The flag is static and still false from above; starting another engine must set it back
        // to true.
        using var next = new EngineSession();
        Assert.True(Touches.MultiTouchEnabled);
    }
}
