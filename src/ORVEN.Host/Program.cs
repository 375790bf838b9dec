using System.Globalization;
using ORVEN.Content;
using Stage;

namespace ORVEN.Host;

public static class Program
{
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

    /// <summary>Boots, plays until the game quits or the frame limit, shuts down. 1 when an exception was logged.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut) => Run(inOptions, inOut, ContentRegistry.RegisterAll);

    /// <summary>Like <see cref="Run(HostOptions, TextWriter)"/>, with the content registered by the caller.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, Action<Engine> inRegisterContent)
    {
        void Print(string inText, string inStack, LogKind inKind)
        {
            inOut.WriteLine(inKind == LogKind.Info ? inText : $"[{inKind}] {inText}");
            if (inKind == LogKind.Exception && inStack.Length > 0)
                inOut.WriteLine(inStack);
        }

        Log.Reset();
        Log.Subscribe(Print);
        Engine engine = Engine.Boot(new EngineOptions { Seed = inOptions.Seed });
        try
        {
            inRegisterContent(engine);
            ContentRegistry.LoadFirstScene(engine);
            for (int frame = 0; !App.QuitRequested && (inOptions.Frames is not { } max || frame < max); frame++)
                engine.Loop.Step(inOptions.Dt);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            engine.Shutdown();
        }
        int exceptions = Log.ExceptionCount;
        Log.Unsubscribe(Print);
        return exceptions > 0 ? 1 : 0;
    }
}
