using ORVEN.Host;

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

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--seed")]
    [InlineData("--colour", "red")]
    public void Host_RejectsBadOptions(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
}
