/*
 * Checks in which frame scripted input becomes visible and when it goes away again, for clicks,
 * touches, key taps and typed text. Each test queues input through Input.Script and then steps the
 * engine session, because the queue is read only by stepped frames. xUnit builds a new instance
 * for each test, so each starts with its own session, which Dispose ends.
 */
using System.Numerics;
using Stage.Testing;

namespace Stage.Tests.InputTests;

[Collection("Engine")]
public sealed class InputScriptTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void Click_PressesInOneFrame_AndReleasesInTheNext()
    {
        Assert.False(Input.MousePresent);
        Input.Script.Click(new Vector2(10f, 20f));

        m_Session.Step();
        Assert.True(Input.MousePresent);
        Assert.Equal(new Vector2(10f, 20f), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonUp(0));

        m_Session.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButtonDown(0));

        m_Session.Step();
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Touch_GoesThroughItsPhases_AndIsDroppedAfterItEnds()
    {
        // The trailing numbers count frames from the next step: Began comes in step 1, Stationary
        // in step 2, Moved (2) in step 3 and Ended (3) in step 4. The fifth step finds no touch
        // and records nothing.
        Input.Script.BeginTouch(2, new Vector2(5f, 5f)).MoveTouch(2, new Vector2(8f, 9f), 2).EndTouch(2, 3);
        var phases = new List<TouchPhase>();
        for (int i = 0; i < 5; i++)
        {
            m_Session.Step();
            if (Input.TouchCount > 0)
                phases.Add(Input.GetTouch(0).Phase);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_AndTypedText_LastOneFrame()
    {
        Input.Script.TapKey(KeyCode.BackQuote).Type("help");
        m_Session.Step();
        Assert.True(Input.GetKeyDown(KeyCode.BackQuote) && Input.GetKey(KeyCode.BackQuote));
        Assert.True(Input.AnyKeyDown);
        Assert.Equal("help", Input.InputString);
        m_Session.Step();
        Assert.True(Input.GetKeyUp(KeyCode.BackQuote));
        Assert.Equal(string.Empty, Input.InputString);
        Assert.False(Input.GetKey(KeyCode.BackQuote));
    }
}
