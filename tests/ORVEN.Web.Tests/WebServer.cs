using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ORVEN.Web.Tests;

/// <summary>
/// The web edition's server in a process of its own, as a person starts it, on a free loopback
/// port with a data folder of its own. Its log is kept for the failure message.
/// </summary>
public sealed partial class WebServer : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Log = new();

    public WebServer(params string[] inArgs)
    {
        DataFolder = Directory.CreateTempSubdirectory("orven-web-test-").FullName;
        m_Process = Process.Start(Start(["--urls", "http://127.0.0.1:0", "--data", DataFolder, .. inArgs]))!;
        var address = new TaskCompletionSource<string>();
        m_Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (m_Log)
                m_Log.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } match)
                address.TrySetResult(match.Groups[1].Value);
        };
        m_Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (m_Log)
                    m_Log.Add(e.Data);
        };
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
        if (!address.Task.Wait(TimeSpan.FromSeconds(GameTab.WAIT_SECONDS)))
            throw new TimeoutException("The server printed no address:\n" + Log);
        Address = address.Task.Result;
    }

    public string Address { get; }

    public Process Process => m_Process;

    /// <summary>The server's CPU time so far, its workers' not counted.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            m_Process.Refresh();
            return m_Process.TotalProcessorTime;
        }
    }

    private static ProcessStartInfo Start(string[] inArgs)
    {
        string program = ProgramPath;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[program, .. inArgs])
            start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs a server that should not start: its exit code and what it printed on standard error.</summary>
    public static (int Code, string Error) RunToExit(params string[] inArgs)
    {
        using Process process = Process.Start(Start(["--urls", "http://127.0.0.1:0", .. inArgs]))!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server started instead of refusing: " + string.Join(' ', inArgs));
        }
        return (process.ExitCode, error.Result);
    }

    /// <summary>Sends the server SIGTERM, as a service manager stops it.</summary>
    public void Terminate()
    {
        using Process kill = Process.Start("kill", ["-TERM", m_Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Every worker process whose command line names a folder under this server's data.</summary>
    public IReadOnlyList<int> Workers()
    {
        var found = new List<int>();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
                continue;
            try
            {
                string line = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (line.Contains(Program.WORKER) && line.Contains(DataFolder))
                    found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }
    public string DataFolder { get; }

    public string Log
    {
        get { lock (m_Log) return string.Join('\n', m_Log); }
    }

    /// <summary>The server's program, as built for the tests; run through the dotnet launcher.</summary>
    public static string ProgramPath => Path.Combine(RepositoryRoot, "src", "ORVEN.Web", "bin", CONFIGURATION, "net10.0", "ORVEN.Web.dll");

    public static string RepositoryRoot
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "ORVEN.sln")))
                dir = Path.GetDirectoryName(dir);
            return dir ?? throw new DirectoryNotFoundException("ORVEN.sln not found above " + AppContext.BaseDirectory);
        }
    }

#if DEBUG
    private const string CONFIGURATION = "Debug";
#else
    private const string CONFIGURATION = "Release";
#endif

    [GeneratedRegex(@"^\[Web\] Open (\S+) to play\.$")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
