using System.Security.Cryptography;
using System.Text.RegularExpressions;
using ORVEN.Host;
using ORVEN.Online;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The online run's trap: the service's answers come in real time, the envelope's nonce is drawn
/// from the system's cryptographic source and its time stamp from the wall clock, and none of it
/// may reach the game's seeded generators, or a run stops repeating.
/// </summary>
[Collection("Engine")]
public sealed partial class OnlineRepeatTests
{
    private const string USER = "pat";
    private const string PASSWORD = "law and order 1791";

    // The wall clock reaches the lines twice: the certificate's finishing time and the last line's run time.
    [GeneratedRegex(@" in \d+\.\d s\.$|(?<=\| Finished on )[^|]+(?= \|)")]
    private static partial Regex WallTime();

    /// <summary>One logged-in run, the login typed at the screen, against a service of its own on this machine.</summary>
    private static (int Code, string[] Lines, LocalTrackingService.Call[] Calls) OnlineRun(int inSeed)
    {
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string folder = Directory.CreateTempSubdirectory("orven-online-run-").FullName;
        string? before = Environment.GetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE);
        using var service = LocalTrackingService.Start(key, "127.0.0.1");
        service.AddUser(USER, PASSWORD, "Pat Doe");
        Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, key);
        try
        {
            HostOptions options = HostOptions.Parse(["--web-service", service.BaseUrl, "--seed", inSeed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--days", "2", "--data", folder, "--frames", "60000"]);
            options.Account = (USER, PASSWORD);
            var output = new StringWriter();
            int code = Program.Run(options, output);
            string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            return (code, lines.Select(l => WallTime().Replace(l, "(time)")).ToArray(), service.Calls.ToArray());
        }
        finally
        {
            Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, before);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TwoLoggedInRuns_WithTheSameSeed_PrintTheSameLines_TimesAside()
    {
        (int code, string[] first, LocalTrackingService.Call[] calls) = OnlineRun(11);
        (int againCode, string[] second, _) = OnlineRun(11);

        Assert.Equal(0, code);
        Assert.Equal(0, againCode);
        Assert.Contains("[Host] Logged in as " + USER, first);
        Assert.Contains(Program.TITLE_BACK, first);
        // The save loaded while logging in, before the first locale, shows its caption without a failed translation.
        Assert.DoesNotContain(first, l => l.StartsWith("[Warning]", StringComparison.Ordinal));
        // Logged in: the game went to the service, not to "anon".
        Assert.Contains(calls, c => c.Method == "user.login" && c.Refusal is null);
        // Frame counts included: the host waits for each answer, so the network's speed makes no frames.
        Assert.Equal(first, second);
    }
}
