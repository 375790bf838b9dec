/*
 * Plays one long browser game against the site's own nginx configuration, rewritten for free
 * loopback ports and a throwaway certificate, with two servers behind it. The setup has a fixed
 * order: the key file comes before the servers that are started with it, the servers' addresses
 * before the configuration that lists them, and nginx has to accept a connection before the tab
 * opens. Once the office is reached, the test reloads the page and opens a second tab, checking
 * that one server alone holds the player's folder and that one game was started. The finally block
 * takes everything down again, the folders last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>A test that needs Debian's nginx and openssl besides Chromium: skipped, saying why, where one is missing (CI installs them).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string NGINX = "/usr/sbin/nginx";
    public const string OPENSSL = "/usr/bin/openssl";

    public NginxFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with that text. The programs are
        // looked for first, so where Chromium is missing too, the message names only nginx and
        // openssl.
        if (!File.Exists(NGINX) || !File.Exists(OPENSSL))
            Skip = "nginx or openssl is not installed (looked for " + NGINX + ", " + OPENSSL + "); `apt-get install nginx openssl` runs this test.";
        else if (Browser.ExecutablePath is null)
            Skip = "Chromium is not installed (looked for " + string.Join(", ", Browser.PLACES) + "); `apt-get install chromium` runs this test.";
    }
}

/// <summary>
/// A school's setup on one machine: deploy/orven.conf in a real nginx of its own (not the system's
/// service), with a certificate of its own making, in front of two servers that share a key file.
/// A pupil's browser plays over HTTPS and stays on one server.
/// </summary>
[Collection("browser")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ThroughNginxTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, so that nginx can bind
        // the port itself.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Run(string inProgram, params string[] inArgs)
    {
        var start = new ProcessStartInfo(inProgram) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in inArgs)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        // Standard error is read in the background while standard output is read here; read one
        // after the other, a child that fills the second pipe would block and never end.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000) || process.ExitCode != 0)
            throw new InvalidOperationException(inProgram + " " + string.Join(' ', inArgs) + " failed:\n" + output + error.Result);
        return output;
    }

    private static int GamesStarted(WebServer inServer) => inServer.Log.Split('\n').Count(l => l.Contains("A game starts for"));

    private static bool Label(GameTab.Target inTarget, string inLabel) => inTarget.Label.Equals(inLabel, StringComparison.OrdinalIgnoreCase);

    [NginxFact]
    public async Task APupilThroughNginxOverHttps_PlaysToTheOffice_StaysOnOneServer_WithASecureCookie()
    {
        string dir = Directory.CreateTempSubdirectory("orven-nginx-").FullName;
        // One probe folder goes to both servers and to the tab, since it is not known yet which
        // server nginx will pick.
        string probe = Directory.CreateTempSubdirectory("orven-web-probe-").FullName;
        string key = Path.Combine(dir, "school.key");
        File.WriteAllBytes(key, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // -nodes leaves the key without a passphrase, which nginx would otherwise ask for at its
        // start. The two file names have to match those in orven.conf, because only the folder in
        // front of them is replaced below.
        Run(NginxFactAttribute.OPENSSL, "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "2", "-subj", "/CN=127.0.0.1",
            "-keyout", Path.Combine(dir, "key.pem"), "-out", Path.Combine(dir, "cert.pem"));
        // The WebServer constructor returns once its server has printed an address, so both
        // addresses can be read below.
        WebServer[] servers = [new("--key-file", key, "--host", "127.0.0.1", "--probe", probe), new("--key-file", key, "--host", "127.0.0.1", "--probe", probe)];
        int https = FreePort(), http = FreePort();
        string site = File.ReadAllText(Path.Combine(WebServer.RepositoryRoot, "deploy", "orven.conf"))
            .Replace("    server 127.0.0.1:5081;\n    server 127.0.0.1:5082;\n", string.Concat(servers.Select(s => "    server " + new Uri(s.Address).Authority + ";\n")))
            .Replace("listen 443 ssl;", "listen 127.0.0.1:" + https + " ssl;")
            .Replace("listen 80;", "listen 127.0.0.1:" + http + ";")
            .Replace("/etc/ssl/orven/", dir + "/");
        // The second server's address can only come from the first replacement, so this fails
        // early when the upstream lines no longer match.
        Assert.Contains(new Uri(servers[1].Address).Authority, site);
        File.WriteAllText(Path.Combine(dir, "orven.conf"), site);
        // The pid file and the temporary folders are put under the test's own folder, so nginx
        // needs no rights to the system's. With $$ a single brace is nginx's and a double one
        // inserts a value.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                include {{dir}}/orven.conf;
            }
            """);
        var nginxLog = new System.Text.StringBuilder();
        var start = new ProcessStartInfo(NginxFactAttribute.NGINX) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // "daemon off;" keeps nginx's master as the process started here, so HasExited, the id and
        // the TERM at the end all refer to it.
        foreach (string arg in (string[])["-p", dir, "-c", Path.Combine(dir, "nginx.conf"), "-e", "stderr", "-g", "daemon off;"])
            start.ArgumentList.Add(arg);
        using Process nginx = Process.Start(start)!;
        nginx.ErrorDataReceived += (_, e) => { lock (nginxLog) nginxLog.AppendLine(e.Data); };
        nginx.BeginErrorReadLine();
        GameTab? tab = null;
        try
        {
            string front = "https://127.0.0.1:" + https;
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(GameTab.WAIT_SECONDS)))
            {
                // A refused connection only means nginx is not listening yet, so it is tried again
                // every 100 ms until the token runs out. An nginx that has exited is reported at
                // once.
                while (true)
                {
                    Assert.False(nginx.HasExited, "nginx stopped:\n" + nginxLog);
                    try
                    {
                        using var probeClient = new TcpClient();
                        await probeClient.ConnectAsync(IPAddress.Loopback, https, wait.Token);
                        break;
                    }
                    catch (SocketException)
                    {
                        await Task.Delay(100, wait.Token);
                    }
                }
            }

            tab = await GameTab.OpenAt(front + "/", servers[0], probe);
            GameTab.Target first = await tab.WaitForTarget(t => Label(t, "New Game") || Label(t, "NO THANKS"), "the login or the title", 120);
            if (Label(first, "NO THANKS"))
                await tab.Click(first);
            await tab.ClickWhenShown(t => Label(t, "New Game"), "New Game at the title");
            await tab.ClickWhenShown(t => t.Name == "FullMode", "the game mode");
            await tab.ClickWhenShown(t => Label(t, "Continue"), "Continue after the mode");
            await tab.ClickWhenShown(t => Label(t, "Continue"), "Continue after the look");
            await tab.ClickWhenShown(t => t.Name == "FirstNameField", "the first name field");
            await tab.Page.Keyboard.TypeAsync("Ana");
            await tab.Page.Keyboard.PressAsync("Tab");
            await tab.Page.Keyboard.TypeAsync("Ruiz");
            // Waits until the game shows the typed name, so that Enter does not arrive before the
            // last letters have been taken in.
            await tab.WaitFor(s => s.Texts.FirstOrDefault(t => t == "Ruiz"), "the last name typed");
            await tab.Page.Keyboard.PressAsync("Enter");
            await tab.ClickWhenShown(t => Label(t, "Continue"), "Continue at the partner", 30);
            await tab.ClickThrough(t => t.Name == "Scissors", t => t.Name == "OkayButton", "the intro's scissors", 120);
            await tab.ClickThrough(t => t.Name == "NoButton", t => t.Name == "OkayButton", "the tutorial's question", 90);
            await tab.WaitFor(s => s.Targets.FirstOrDefault(t => t.Name == "Help"), "the office", 60);

            BrowserContextCookiesResult cookie = (await tab.Context.CookiesAsync()).Single(c => c.Name == PlayerId.COOKIE);
            Assert.True(cookie.Secure, "the player cookie over HTTPS is not Secure");
            // The first 32 characters of the cookie are the player's id: they name the folder
            // under players and are what the operator's command is asked about below.
            string id = cookie.Value[..32];
            // Finds the player's server by the folder on disk, and fails if neither or both have
            // one, as when requests were spread over the two.
            WebServer Holder()
            {
                WebServer[] holding = servers.Where(s => Directory.Exists(Path.Combine(s.DataFolder, "players", id))).ToArray();
                Assert.True(holding.Length == 1, "the player's folder is on " + holding.Length + " servers");
                return holding[0];
            }
            WebServer holder = Holder();
            Assert.Equal(1, servers.Sum(GamesStarted));

            // A reload and a second visit come back to the same server's running game.
            int before = (await tab.Read())!.Frame;
            await tab.Reload();
            // A frame beyond the one noted before the reload shows the running game going on,
            // where a new one would count from the start.
            await tab.Page.WaitForFunctionAsync($"() => orven.open && orven.frame > {before}", null, new() { Timeout = 60_000, PollingInterval = 100 });
            await tab.WaitFor(s => s.Targets.FirstOrDefault(t => t.Name == "Help"), "the office after the reload", 30);
            // Returns the page that was open until now; tab.Page is the new one from here on.
            IPage reloaded = await tab.OpenInAnotherTab();
            await tab.Page.WaitForFunctionAsync("() => orven.open && orven.framesDrawn > 0", null, new() { Timeout = 60_000 });
            await reloaded.WaitForFunctionAsync("() => !orven.open", null, new() { Timeout = 30_000 });
            Assert.Equal(Protocol.CLOSE_TAKEN_OVER, await reloaded.EvaluateAsync<int>("() => orven.closeCode"));
            await tab.WaitFor(s => s.Targets.FirstOrDefault(t => t.Name == "Help"), "the office in the second visit", 30);
            Assert.Same(holder, Holder());
            Assert.Equal(1, servers.Sum(GamesStarted));

            // The operator's command names the same server, by the front's own hash.
            string program = Path.Combine(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, "ORVEN.Web.dll");
            Assert.Equal(holder.Address, Run("dotnet", program, WhichServer.COMMAND, front, "--key-file", key, id).Trim());
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            // Failed assertions pass through unwrapped with their own message; anything else, such
            // as a timeout, gets nginx's and both servers' logs added.
            throw new InvalidOperationException(e.Message + "\nnginx:\n" + nginxLog + "\nservers:\n" + string.Join("\n---\n", servers.Select(s => s.Log)), e);
        }
        finally
        {
            if (tab is not null)
                await tab.DisposeAsync();
            // TERM, not KILL: nginx's master then ends its workers too.
            Run("kill", "-TERM", nginx.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!nginx.WaitForExit(20_000))
                nginx.Kill(entireProcessTree: true);
            foreach (WebServer server in servers)
                server.Dispose();
            // The folders go only after the processes that use them have ended.
            Directory.Delete(dir, true);
            Directory.Delete(probe, true);
        }
    }
}
