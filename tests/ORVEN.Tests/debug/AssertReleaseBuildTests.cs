// This file is compiled as a build without the development symbol would compile its callers.
#undef DEVELOPMENT
using Stage.Testing;
using DAssert = ORVEN.Debug.Assert;

namespace ORVEN.Tests.Debug;

/// <summary>
/// With the symbol undefined, the compiler drops calls to the conditional checks from this class,
/// arguments included, while calls to Fail stay.
/// </summary>
[Collection("Engine")]
public sealed class AssertReleaseBuildTests
{
    [Fact]
    public void DevelopmentChecks_AreDropped_WithTheirArguments()
    {
        using var session = new EngineSession();
        int evaluated = 0;
        bool SideEffect()
        {
            evaluated++;
            return false;
        }

        // SideEffect returns false, so this check would throw if it were compiled in. The count
        // staying at 0 shows that not even the arguments ran.
        DAssert.True(SideEffect());
        DAssert.False(!SideEffect(), "message {0}", SideEffect());
        DAssert.NotNull<object>(SideEffect() ? null : null);
        DAssert.NotEmpty(SideEffect() ? "" : "");

        Assert.Equal(0, evaluated);
        Assert.Empty(session.Log.Lines);
    }

    [Fact]
    public void Fail_StaysLive()
    {
        using var session = new EngineSession();
        Assert.Throws<DAssert.AssertException>(() => DAssert.Fail("Client cannot leave office while in normal status"));
    }
}
