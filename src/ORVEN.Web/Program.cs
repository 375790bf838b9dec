using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;

namespace ORVEN.Web;

/// <summary>
/// The web edition: serves the page and runs each tab's game in a worker process of its own.
/// <code>dotnet run --project src/ORVEN.Web [-- --urls URL] [--max-games N] [--data FOLDER] [--trust-proxy ADDRESS] [--host NAME] [--key-file FILE]</code>
/// The same program is the worker when its first argument is <see cref="WORKER"/>.
/// </summary>
public static partial class Program
{
    public const string WORKER = "--worker";

    /// <summary>Printed once the server listens; tests read the address from it.</summary>
    public const string LISTENING = "[Web] Open {0} to play.";

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == WORKER)
            return GameWorker.RunWorker(args);
        if (args.Length >= 1 && args[0] == WhichServer.COMMAND)
            return WhichServer.Run(args[1..]);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        WebOptions options;
        try
        {
            options = WebOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(WebOptions.USAGE);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(WebOptions.USAGE);
            return 0;
        }
        WebApplication app;
        try
        {
            app = Build(options);
        }
        catch (KeyFileException e)
        {
            Console.Error.WriteLine("[Web] " + e.Message);
            return 1;
        }
        using var running = app;
        app.Start();
        foreach (string address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, LISTENING, address.Replace("[::1]", "localhost")));
        app.WaitForShutdown();
        return 0;
    }

    public static WebApplication Build(WebOptions inOptions)
    {
        string webRoot = Path.Combine(AppContext.BaseDirectory, "wwwroot");
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            WebRootPath = webRoot,
        });
        builder.WebHost.UseUrls(inOptions.Urls);
        // SIGTERM's sequence (see GameHost.ShutDown) takes a few seconds; nothing may hold the exit past 10.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(SHUTDOWN_SECONDS));
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // One line an entry: what a flood of clients can make the server write is counted in lines.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        TabSocket.LimitSendBuffers(builder.WebHost);
        builder.Services.AddSingleton(inOptions);
        builder.Services.AddSingleton(new PlayerId(inOptions.DataFolder, inOptions.KeyFile));
        builder.Services.AddSingleton<ServedHosts>();
        builder.Services.AddSingleton(s => new GameHost(inOptions, s.GetRequiredService<ILoggerFactory>().CreateLogger("ORVEN.Web")));
        WebApplication app = builder.Build();

        // The scheme, host and client address a proxy forwards are believed from the named proxies
        // only, and only their own hop: what a client wrote in the same headers before is ignored.
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost,
            ForwardLimit = 1,
        };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (System.Net.IPAddress proxy in inOptions.TrustedProxies)
        {
            forwarded.KnownProxies.Add(proxy);
            // On a dual-stack listener an IPv4 proxy comes as its IPv6-mapped address.
            if (proxy.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                forwarded.KnownProxies.Add(proxy.MapToIPv6());
        }
        app.UseForwardedHeaders(forwarded);
        app.Use(async (context, next) =>
        {
            // The operator's and the proxy's look at the server answers under any name.
            if (context.Request.Path != HEALTH && !context.RequestServices.GetRequiredService<ServedHosts>().Serves(context.Request.Host))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            await next();
        });
        app.Use(TabBytes.Count);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Use(async (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            await next();
        });
        var files = new PhysicalFileProvider(webRoot);
        app.MapMethods("/", GET_HEAD, (HttpContext inContext, PlayerId inIds, GameHost inGames) =>
        {
            // Another site's ?watch would make the player's running game a watched one: the page opens unwatched.
            if (inContext.Request.Query.ContainsKey("watch") && !CrossSite.MayWatch(inContext.Request))
                return Results.Redirect("/");
            string? id = inIds.Read(inContext.Request.Cookies[PlayerId.COOKIE]);
            if (id is null && CrossSite.WouldCarryCookie(inContext.Request))
            {
                (string made, string cookie) = inIds.Make();
                id = made;
                inContext.Response.Cookies.Append(PlayerId.COOKIE, cookie, new CookieOptions
                {
                    HttpOnly = true, SameSite = SameSiteMode.Lax,
                    // Over HTTPS as the browser saw it: the forwarded scheme counts where the proxy is trusted.
                    Secure = inContext.Request.IsHttps,
                    MaxAge = TimeSpan.FromDays(365), Path = "/",
                });
            }
            inContext.Response.Headers.CacheControl = "no-store";
            if (inGames.IsFull(id))
                return new StatusResult(Results.File(files.GetFileInfo("busy.html").PhysicalPath!, "text/html; charset=utf-8"), StatusCodes.Status503ServiceUnavailable);
            return Results.File(files.GetFileInfo("index.html").PhysicalPath!, "text/html; charset=utf-8");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.MapMethods("/fonts/{font:int}", GET_HEAD, (int font) => font is >= 0 and < Stage.Text.FontLibrary.COUNT
            ? Results.Stream(Stage.Text.FontLibrary.OpenFile(font), "font/ttf")
            : Results.NotFound());
        app.MapMethods(HEALTH, GET_HEAD, (GameHost inGames, IServer inServer) =>
        {
            string server = inServer.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "";
            var health = new Health(inGames.Count, inGames.FreeSeats, server);
            return inGames.Stopping
                ? Results.Json(health, HealthJson.Default.Health, statusCode: StatusCodes.Status503ServiceUnavailable)
                : Results.Json(health, HealthJson.Default.Health);
        });
        byte[] protocol = Encoding.UTF8.GetBytes(Protocol.Module());
        app.MapMethods("/protocol.js", GET_HEAD, (HttpContext inContext) =>
        {
            inContext.Response.Headers.CacheControl = "no-cache";
            return Results.Bytes(protocol, "text/javascript; charset=utf-8");
        });
        app.Map("/play", TabSocket.Run);
        // SIGTERM (and Ctrl+C): one sequence, before the server stops taking requests.
        app.Lifetime.ApplicationStopping.Register(() => app.Services.GetRequiredService<GameHost>().ShutDown());
        return app;
    }

    public const string HEALTH = "/healthz";

    /// <summary>SIGTERM's whole sequence ends within this, with a margin under the 10 s a service manager allows.</summary>
    public const int SHUTDOWN_SECONDS = 8;

    private static readonly string[] GET_HEAD = ["GET", "HEAD"];

    /// <summary>What <c>/healthz</c> answers: the games running, the seats free, the address of the server that answered.</summary>
    public sealed record Health(int Games, int Free, string Server);

    [System.Text.Json.Serialization.JsonSerializable(typeof(Health))]
    [System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
    private sealed partial class HealthJson : System.Text.Json.Serialization.JsonSerializerContext;

    /// <summary>A result with its status code changed.</summary>
    private sealed class StatusResult(IResult inInner, int inStatus) : IResult
    {
        public Task ExecuteAsync(HttpContext inContext)
        {
            inContext.Response.StatusCode = inStatus;
            return inInner.ExecuteAsync(inContext);
        }
    }
}
