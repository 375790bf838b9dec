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
        string program = ProgramPath;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[program, "--urls", "http://127.0.0.1:0", "--data", DataFolder, .. inArgs])
            start.ArgumentList.Add(arg);
        m_Process = Process.Start(start)!;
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
        if (!address.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The server printed no address:\n" + Log);
        Address = address.Task.Result;
    }

    public string Address { get; }

    public int ProcessId => m_Process.Id;

    /// <summary>The server's CPU time so far, its workers' not counted.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            m_Process.Refresh();
            return m_Process.TotalProcessorTime;
        }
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
