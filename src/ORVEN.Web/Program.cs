using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;

namespace ORVEN.Web;

/// <summary>
/// The web edition: serves the page and runs each tab's game in a worker process of its own.
/// <code>dotnet run --project src/ORVEN.Web [-- --urls URL] [--max-games N] [--data FOLDER]</code>
/// The same program is the worker when its first argument is <see cref="WORKER"/>.
/// </summary>
public static class Program
{
    public const string WORKER = "--worker";

    /// <summary>Printed once the server listens; tests read the address from it.</summary>
    public const string LISTENING = "[Web] Open {0} to play.";

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == WORKER)
            return GameWorker.RunWorker(args);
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
        using WebApplication app = Build(options);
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
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // One line an entry: what a flood of clients can make the server write is counted in lines.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        TabSocket.LimitSendBuffers(builder.WebHost);
        builder.Services.AddSingleton(inOptions);
        builder.Services.AddSingleton(new PlayerId(inOptions.DataFolder));
        builder.Services.AddSingleton(s => new GameHost(inOptions, s.GetRequiredService<ILoggerFactory>().CreateLogger("ORVEN.Web")));
        WebApplication app = builder.Build();

        app.Use(TabBytes.Count);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Use(async (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            await next();
        });
        var files = new PhysicalFileProvider(webRoot);
        app.MapGet("/", (HttpContext inContext, PlayerId inIds, GameHost inGames) =>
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
                    HttpOnly = true, SameSite = SameSiteMode.Lax, Secure = inContext.Request.IsHttps,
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
        app.MapGet("/fonts/{font:int}", (int font) => font is >= 0 and < Stage.Text.FontLibrary.COUNT
            ? Results.Stream(Stage.Text.FontLibrary.OpenFile(font), "font/ttf")
            : Results.NotFound());
        app.Map("/play", TabSocket.Run);
        app.Lifetime.ApplicationStopping.Register(() => app.Services.GetRequiredService<GameHost>().Dispose());
        return app;
    }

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
