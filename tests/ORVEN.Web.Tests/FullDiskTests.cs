using System.Diagnostics;

namespace ORVEN.Web.Tests;

/// <summary>
/// The players' saves on a full disk (a small tmpfs, filled): the page is told once that the game
/// cannot be saved, the game plays on, and the page is told once more when saving works again.
/// </summary>
[Collection("browser")]
public sealed class FullDiskTests
{
    /// <summary>Needs a tmpfs of its own: run as root (CI's container is), else skipped saying why.</summary>
    public sealed class TmpfsFactAttribute : FactAttribute
    {
        public TmpfsFactAttribute()
        {
            if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
                Skip = "A small tmpfs stands in for a full disk, and only root may mount one.";
        }
    }

    private const string CANNOT_SAVE = "Unable to save the preference store";

    private static int Lines(WebServer inServer, string inText) => inServer.Log.Split('\n').Count(l => l.Contains(inText));

    [TmpfsFact]
    public async Task AFullDisk_IsToldOnce_TheGamePlaysOn_AndSavingAgainIsTold()
    {
        var server = new WebServer();
        string players = Path.Combine(server.DataFolder, "players");
        Directory.CreateDirectory(players);
        Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", players);
        try
        {
            string filler = Path.Combine(players, "filler");
            Fill(filler);

            // A watched game: the automatic player starts it, and it saves as it goes.
            using ReadingTab tab = await ReadingTab.Open(server, null, "?watch");
            await ReadingTab.WaitUntil(() => tab.Notices.Length > 0, "the page to be told the game cannot be saved", 180, server);
            // Through a few more tries of the save, and the game steps on.
            await tab.WaitForSteps((int)(3 * SaveWatch.RETRY_SECONDS * 60), "the game that cannot save", 120);
            Assert.Equal([Protocol.NOTICE_CANNOT_SAVE], tab.Notices);
            // The log comes through the worker's own output, so it may trail the page's notice.
            await ReadingTab.WaitUntil(() => Lines(server, CANNOT_SAVE) > 0, "the log to say the game cannot be saved", 60, server);
            Assert.Equal(1, Lines(server, CANNOT_SAVE));

            File.Delete(filler);
            await ReadingTab.WaitUntil(() => tab.Notices.Length > 1, "the page to be told the game saves again", 120, server);
            Assert.Equal([Protocol.NOTICE_CANNOT_SAVE, Protocol.NOTICE_SAVING_AGAIN], tab.Notices);
            await ReadingTab.WaitUntil(() => Lines(server, SaveWatch.SAVING_AGAIN) > 0, "the log to say the game saves again", 60, server);
            Assert.Equal(1, Lines(server, SaveWatch.SAVING_AGAIN));
            Assert.False(tab.Closed);
            string[] saved = Directory.GetFiles(players, "prefs.json", SearchOption.AllDirectories);
            Assert.Single(saved);
            Assert.True(new FileInfo(saved[0]).Length > 0);
        }
        finally
        {
            server.Dispose();
            // Lazily: a worker just killed may hold a file there a moment longer.
            Run("umount", "-l", players);
            try
            {
                Directory.Delete(server.DataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [TmpfsFact]
    public void AServerStartedOnAFullDisk_ExitsWithOneClearLine()
    {
        string disk = Directory.CreateTempSubdirectory("orven-web-full-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk);
        try
        {
            Fill(Path.Combine(disk, "filler"));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in (string[])[WebServer.ProgramPath, "--urls", "http://127.0.0.1:0", "--data", disk])
                start.ArgumentList.Add(arg);
            using Process server = Process.Start(start)!;
            Task<string> output = server.StandardOutput.ReadToEndAsync();
            Task<string> error = server.StandardError.ReadToEndAsync();
            if (!server.WaitForExit(60_000))
            {
                server.Kill(true);
                Assert.Fail("The server on a full disk did not stop:\n" + output.Result + error.Result);
            }
            string[] lines = (output.Result + error.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(server.ExitCode == 1 && lines.Length == 1, "exit code " + server.ExitCode + ", " + lines.Length + " lines:\n" + string.Join('\n', lines.Take(20)));
            Assert.Contains(disk, lines[0]);
        }
        finally
        {
            Run("umount", "-l", disk);
            Directory.Delete(disk, true);
        }
    }

    /// <summary>Writes the file until the disk is full.</summary>
    private static void Fill(string inPath)
    {
        using var file = new FileStream(inPath, FileMode.CreateNew);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
                file.Flush(true);
            }
        }
        catch (IOException)
        {
        }
    }

    private static void Run(string inProgram, params string[] inArgs)
    {
        var start = new ProcessStartInfo(inProgram) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in inArgs)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(30_000) || process.ExitCode != 0)
            throw new InvalidOperationException(inProgram + " " + string.Join(' ', inArgs) + " failed: " + error);
    }
}
