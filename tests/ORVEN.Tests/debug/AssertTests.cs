// The development-only checks are tested as a development build compiles its callers, in any configuration.
#define DEVELOPMENT
using System.Text.RegularExpressions;
using Stage;
using Stage.Testing;
using DAssert = ORVEN.Debug.Assert;
using Asserts = ORVEN.Debug.Asserts;

namespace ORVEN.Tests.Debug;

/// <summary>
/// DEVELOPMENT decides at each call whether the conditional checks are compiled, so without it the
/// tests that expect True, NotNull and the like to throw would fail. Reports are read back from the
/// log captured by the session each test opens.
/// </summary>
[Collection("Engine")]
public sealed class AssertTests
{
    /// <summary>
    /// Assert.Single fails on none or several, so reading the report this way also checks that the
    /// failure was logged as exactly one warning.
    /// </summary>
    private static string Warning(EngineSession inSession) => Assert.Single(inSession.Log.Warnings).Text;

    [Fact]
    public void Fail_WithFormat_LogsLocationConditionAndMessage_ThenThrowsTheReport()
    {
        using var session = new EngineSession();
        var thrown = Assert.Throws<DAssert.AssertException>(() => FailWithPoolType(7));

        string report = Warning(session);
        string[] lines = report.Split('\n');
        // The position after the method name is optional in the pattern, so the test passes
        // whether or not the report carries a source position.
        Assert.Matches(new Regex(@"^Location: AssertTests::FailWithPoolType( @ \d+\(\d+\))?$"), lines[0]);
        Assert.Equal("Condition: Failure", lines[1]);
        Assert.Equal("", lines[2]);
        Assert.Equal("Unknown pool type 7", lines[3]);
        Assert.Equal(4, lines.Length);
        Assert.Equal("[Assert Failed]\n" + report, thrown.Message);
    }

    /// <summary>
    /// The failure is raised from a named method because the report's first line names the class
    /// and method that called Fail.
    /// </summary>
    private static void FailWithPoolType(int inType) => DAssert.Fail("Unknown pool type {0}", inType);

    [Fact]
    public void Fail_WithEmptyMessage_LogsOnlyTheTwoLines()
    {
        using var session = new EngineSession();
        Assert.Throws<DAssert.AssertException>(() => DAssert.Fail(""));
        string[] lines = Warning(session).Split('\n');
        // With an empty message the blank separator goes too, which leaves two lines where a
        // message gives four.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Location: ", lines[0]);
        Assert.Equal("Condition: Failure", lines[1]);
    }

    [Fact]
    public void Fail_RaisesOnBreak_BeforeThrowing()
    {
        using var session = new EngineSession();
        int breaks = 0;
        DAssert.OnBreak += () => breaks++;
        Assert.Throws<DAssert.AssertException>(() => DAssert.Fail("No positions left!"));
        // The throw leaves Fail at once, so a count of 1 means the event was raised before it.
        Assert.Equal(1, breaks);
    }

    /// <summary>
    /// Pairs a failing call with the text expected after "Condition: ". For NotNull and Null the
    /// text includes the name of the type argument, so NotNull&lt;string&gt; gives "Object
    /// (String)".
    /// </summary>
    public static TheoryData<Action, string> FailedChecks => new()
    {
        { () => DAssert.True(false), "Value is true" },
        { () => DAssert.False(true, "was {0}", 1), "Value is false" },
        { () => DAssert.NotEmpty(""), "String is not empty." },
        { () => DAssert.NotNull<string>(null), "Object (String) is not null." },
        { () => DAssert.Null<object>(new object()), "Object (Object) is null." },
    };

    [Theory, MemberData(nameof(FailedChecks))]
    public void DevelopmentCheck_ThatFails_ReportsItsCondition(Action inCheck, string inCondition)
    {
        using var session = new EngineSession();
        Assert.Throws<DAssert.AssertException>(inCheck);
        // Index 1 is the condition line. The location comes before it, and a message such as "was
        // 1" would come after the blank line, so it doesn't disturb the comparison.
        Assert.Equal("Condition: " + inCondition, Warning(session).Split('\n')[1]);
    }

    [Fact]
    public void DevelopmentCheck_ThatHolds_DoesNothing()
    {
        using var session = new EngineSession();
        DAssert.True(true);
        DAssert.False(false);
        DAssert.NotEmpty("x");
        DAssert.NotNull("x");
        DAssert.Null<object>(null);
        Assert.Empty(session.Log.Lines);
    }

    [Fact]
    public void NotNull_OfADestroyedObject_Fails()
    {
        using var session = new EngineSession();
        var dead = new SceneObject("Dead");
        EngineObject.Destroy(dead);
        // The C# reference is still set here. The check has to use the engine's idea of null,
        // under which a destroyed object counts as missing.
        Assert.Throws<DAssert.AssertException>(() => DAssert.NotNull(dead));
    }

    [Fact]
    public void LogHook_ReportsOtherExceptions_WithTheTextAndStackTrace()
    {
        using var session = new EngineSession();
        DAssert.Initialize();
        Log.Write(LogKind.Exception, "InvalidOperationException: boom", null, "at Somewhere()");

        string[] lines = Warning(session).Split('\n');
        Assert.Matches(new Regex(@"^Location: Assert::Application_logMessageReceived( @ \d+\(\d+\))?$"), lines[0]);
        Assert.Equal("Condition: Failure", lines[1]);
        Assert.Equal("Uncaught Error: InvalidOperationException: boom", lines[3]);
        // The hook puts "at " before the stack trace it is given. The trace passed in already
        // starts with "at", hence the doubled word.
        Assert.Equal("at at Somewhere()", lines[4]);
    }

    [Fact]
    public void LogHook_IgnoresItsOwnExceptions_AndEveryOtherKind()
    {
        using var session = new EngineSession();
        DAssert.Initialize();
        try
        {
            DAssert.Fail("first");
        }
        catch (DAssert.AssertException e)
        {
            // The hook sees this exception too, but must skip it because Fail has already logged
            // its report. Otherwise one failure would be reported twice.
            Log.Exception(e);
        }
        Log.Warning("a warning");
        Log.Error("an error");
        Log.Info("info");

        Assert.DoesNotContain(session.Log.Lines, l => l.Text.Contains("Uncaught Error"));
    }

    [Fact]
    public void LogHook_ContainsItsFailure_SoLoggingNeverUnwinds()
    {
        using var session = new EngineSession();
        DAssert.Initialize();
        // Compared with a count taken beforehand rather than with zero, so failures recorded
        // earlier don't matter.
        int failuresBefore = Log.SubscriberFailures.Count;

        // Would throw out of the log if the hook let its assertion escape.
        Log.Exception(new InvalidOperationException("boom"));

        Assert.Equal(failuresBefore, Log.SubscriberFailures.Count);
        Assert.Single(session.Log.Warnings, w => w.Text.Contains("Uncaught Error: InvalidOperationException: boom"));
    }

    [Fact]
    public void Initialize_Twice_InstallsOneHook()
    {
        using var session = new EngineSession();
        DAssert.Initialize();
        DAssert.Initialize();
        Log.Exception(new InvalidOperationException("once"));
        // A second hook would log the same exception again and make this 2.
        Assert.Equal(1, session.Log.Count("Uncaught Error"));
    }

    [Fact]
    public void Hook_IsInstalledAgain_ByTheFirstUseAfterAnEngineRestart()
    {
        // This session is disposed as soon as the hook is installed, so the next session starts
        // without it and Fail has to put it back.
        using (new EngineSession())
            DAssert.Initialize();
        using var session = new EngineSession();
        Assert.Throws<DAssert.AssertException>(() => DAssert.Fail("x"));
        // Removes the report of Fail itself, leaving only what the hook writes for the next
        // exception.
        session.Log.Clear();
        Log.Exception(new InvalidOperationException("after restart"));
        Assert.Equal(1, session.Log.Count("Uncaught Error"));
    }

    [Fact]
    public void LocalSpaceIsWorldSpace_FailsAtAMovedAncestor_NamingTheObject()
    {
        using var session = new EngineSession();
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle", root);
        var leaf = new SceneObject("Leaf", middle);
        Asserts.LocalSpaceIsWorldSpace(leaf.Transform);

        // The scale changes two levels above the leaf, so the check has to look past the direct
        // parent. The message still names the leaf that was passed in, not the ancestor that
        // moved.
        root.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var e = Assert.Throws<DAssert.AssertException>(() => Asserts.LocalSpaceIsWorldSpace(leaf.Transform));
        Assert.EndsWith("Local space for object Leaf is not the same as world space!", e.Message);
    }
}
