using System.Globalization;
using System.Text.Json.Nodes;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using Stage;

namespace ORVEN.Host;

public static class Program
{
    /// <summary>Printed once the start-up has finished; the title screen takes over from there.</summary>
    public const string STARTED = "[Host] The start-up finished; the title screen would open now.";

    /// <summary>Printed when the game quit before its start-up finished.</summary>
    public const string NOT_STARTED = "[Host] The game quit before its start-up finished.";

    /// <summary>Names the player's data folder, where the saves and settings of earlier runs are.</summary>
    public const string PRODUCT_NAME = "ORVEN";

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.USAGE);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.USAGE);
            return 0;
        }
        return Run(options, Console.Out);
    }

    /// <summary>
    /// The streaming assets of an online edition, made for this run: the service's configuration
    /// names the address and, as its domain, the address's host. The key is never written there.
    /// </summary>
    private static string OnlineStreamingAssets(Uri inService)
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        var config = new JsonObject { ["domain"] = inService.Host, ["restUrl"] = inService.AbsoluteUri };
        File.WriteAllText(folder + MiradorConnector.CONFIG_FILE, config.ToJsonString());
        return folder;
    }

    /// <summary>Boots, plays until the game quits or the frame limit, shuts down. 1 when an exception was logged or the start-up failed.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut) => Run(inOptions, inOut, ContentRegistry.RegisterAll);

    /// <summary>Like <see cref="Run(HostOptions, TextWriter)"/>, with the content registered by the caller.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, Action<Engine> inRegisterContent)
    {
        // The game's own notes stay in the log; what went wrong is shown.
        void Print(string inText, string inStack, LogKind inKind)
        {
            if (inKind == LogKind.Info)
                return;
            inOut.WriteLine($"[{inKind}] {inText}");
            if (inKind == LogKind.Exception && inStack.Length > 0)
                inOut.WriteLine(inStack);
        }

        bool started = false;
        void OnStarted()
        {
            // Until the title screen exists, a finished start-up is as far as the game goes.
            started = true;
            inOut.WriteLine(STARTED);
            App.Quit();
        }

        Log.Reset();
        Log.Subscribe(Print);
        string? streamingAssets = inOptions.WebService is { } service ? OnlineStreamingAssets(service) : null;
        Engine engine = Engine.Boot(new EngineOptions
        {
            Seed = inOptions.Seed,
            ProductName = PRODUCT_NAME,
            PersistentDataPath = inOptions.DataFolder,
            StreamingAssetsPath = streamingAssets,
        });
        try
        {
            inRegisterContent(engine);
            ContentRegistry.LoadFirstScene(engine);
            bool listening = false;
            var clicks = new ScreenClicks(inOut);
            var boxes = new BoxPlayer(clicks);
            var login = new LoginPlayer(clicks);
            for (int frame = 0; !App.QuitRequested && (inOptions.Frames is not { } max || frame < max); frame++)
            {
                engine.Loop.Step(inOptions.Dt);
                boxes.Frame();
                login.Frame();
                // The bus starts with the first scene's data root.
                if (!listening && Messenger.IsInitialized())
                {
                    Messenger.Root.Register(Preloader.MsgOutput_PreloadFinished, OnStarted);
                    listening = true;
                }
            }
            if (App.QuitRequested && !started)
                inOut.WriteLine(NOT_STARTED);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            engine.Shutdown();
            if (streamingAssets is not null)
                Directory.Delete(streamingAssets, true);
        }
        bool failed = Log.ExceptionCount > 0 || (App.QuitRequested && !started);
        Log.Unsubscribe(Print);
        return failed ? 1 : 0;
    }
}
