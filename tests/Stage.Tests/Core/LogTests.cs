/*
 * Exercises the static Log through real subscribers and through the capture held by the test's
 * EngineSession. The tests pin down three rules of delivery: a throwing handler is contained and
 * counted, changes to the subscriber list wait for the next line, and steady logging allocates
 * nothing. Since Log is process-wide, the class belongs to the Engine collection and disposes its
 * session after each test.
 */
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class LogTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void AThrowingSubscriber_IsRecorded_NeverRethrown_AndOthersStillHear()
    {
        var heard = new List<(string, LogKind)>();
        // Subscribed ahead of the good handler, so hearing both lines proves the throw does not
        // end delivery.
        Log.Subscribe((_, _, _) => throw new InvalidOperationException("bad subscriber"));
        Log.Subscribe((text, _, kind) => heard.Add((text, kind)));

        Log.Warning("careful");
        Log.Error("broken", new SceneObject("Ctx"));

        Assert.Equal(("careful", LogKind.Warning), heard[0]);
        Assert.Equal(LogKind.Error, heard[1].Item2);
        Assert.Contains("Ctx", heard[1].Item1);
        // One failure per line gives 2; ErrorCount stays 1 because neither the warning nor the
        // failures count as errors.
        Assert.Equal(2, Log.SubscriberFailures.Count);
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void SubscribersChangedDuringALine_TakeEffectFromTheNextLine_AndSkipNoNeighbour()
    {
        var heard = new List<string>();
        LogHandler late = (text, _, _) => heard.Add("late:" + text);
        // Declared before the lambda so that the handler can capture and unsubscribe itself.
        LogHandler once = null!;
        once = (text, _, _) =>
        {
            heard.Add("once:" + text);
            Log.Unsubscribe(once);
            Log.Subscribe(late);
        };
        Log.Subscribe(once);
        Log.Subscribe((text, _, _) => heard.Add("next:" + text));

        Log.Info("a");
        Log.Info("b");

        Assert.Equal(["once:a", "next:a", "next:b", "late:b"], heard);
    }

    [Fact]
    public void ALine_CostsItsSubscribersNoAllocation()
    {
        m_Session.Log.Dispose();  // the capture keeps every line it hears
        int lines = 0;
        Log.Subscribe((_, _, _) => lines++);
        Log.Subscribe((_, _, _) => { });
        Log.Info("warm");
        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 1000; i++)
                Log.Info("steady");
        }));
        // One warm line plus one window of 1000, so LeastOf must stop once a window measures 0.
        Assert.Equal(1001, lines);
    }

    [Fact]
    public void Exceptions_CarryTheirStackTrace()
    {
        try
        {
            // Thrown rather than only constructed, because .NET fills the stack trace on throw.
            throw new FormatException("bad number");
        }
        catch (FormatException e)
        {
            Log.Exception(e);
        }
        LogCapture.Line line = Assert.Single(m_Session.Log.Exceptions);
        Assert.Contains("bad number", line.Text);
        Assert.Contains(nameof(Exceptions_CarryTheirStackTrace), line.StackTrace);
    }
}
