using System.Globalization;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Host;

public static class Program
{
    /// <summary>Printed once the start-up has finished; the title screen takes over from there.</summary>
    public const string STARTED = "[Host] The start-up finished; the title screen would open now.";

    /// <summary>Printed when the game quit before its start-up finished.</summary>
    public const string NOT_STARTED = "[Host] The game quit before its start-up finished.";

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
        Engine engine = Engine.Boot(new EngineOptions { Seed = inOptions.Seed, PersistentDataPath = inOptions.DataFolder });
        try
        {
            inRegisterContent(engine);
            ContentRegistry.LoadFirstScene(engine);
            bool listening = false;
            var player = new BoxPlayer(inOut);
            for (int frame = 0; !App.QuitRequested && (inOptions.Frames is not { } max || frame < max); frame++)
            {
                engine.Loop.Step(inOptions.Dt);
                player.Frame();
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
        }
        bool failed = Log.ExceptionCount > 0 || (App.QuitRequested && !started);
        Log.Unsubscribe(Print);
        return failed ? 1 : 0;
    }
}
