using ORVEN.Content;
using ORVEN.Host;
using Stage;

namespace ORVEN.Tests;

[Collection("Engine")]
public sealed class HostTests
{
    [Fact]
    public void Host_PlaysTheFirstScene_AndExitsCleanly()
    {
        var output = new StringWriter();
        int code = Program.Run(HostOptions.Parse(["--frames", "10", "--seed", "3"]), output);
        Assert.Equal(0, code);
        Assert.Contains("[Preloader] ORVEN placeholder scene loaded", output.ToString());
    }

    private sealed class FailingFirstFrame : SceneComponent
    {
        public Action? EachFrame;

        protected override void OnFirstFrame() => throw new InvalidOperationException("first frame failed");

        protected override void OnFrame() => EachFrame?.Invoke();
    }

    [Fact]
    public void Host_ExitsNonZero_WhenAnExceptionWasLogged_AndStopsAtTheFrameLimit()
    {
        var output = new StringWriter();
        int frames = 0;
        int code = Program.Run(HostOptions.Parse(["--frames", "5"]), output, inEngine =>
        {
            inEngine.Scenes.Register(ContentRegistry.FIRST_SCENE,
                _ => new SceneObject("Failing").Add<FailingFirstFrame>().EachFrame = () => frames++);
        });

        Assert.Equal(1, code);
        Assert.Contains("[Exception] InvalidOperationException: first frame failed", output.ToString());
        // The scene wakes in the first frame, which its frame hook also sees: five in all.
        Assert.Equal(5, frames);
        Assert.False(Engine.IsRunning);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--seed")]
    [InlineData("--colour", "red")]
    public void Host_RejectsBadOptions(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
}
