using System.Diagnostics;

namespace Stage;

public enum LogKind
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
    /// <summary>A failed assertion of the engine's own checks.</summary>
    Assert = 4,
}

/// <summary>What a log subscriber receives for every line.</summary>
public delegate void LogHandler(string inText, string inStackTrace, LogKind inKind);

/// <summary>
/// The engine's log. Lines go to every subscriber in the order they subscribed; a subscriber that
/// throws is recorded in <see cref="SubscriberFailures"/> and never rethrown, so logging cannot unwind
/// the caller. A line logged from inside a subscriber reaches the subscribers too, up to a few
/// levels deep, so a subscriber that logs about every line cannot recurse without end. Safe to
/// call from any thread: lines walk the subscribers one at a time (a store writing behind the game
/// logs from its own).
/// </summary>
public static class Log
{
    private static readonly ListenerList<LogHandler> s_Handlers = new();
    private static readonly List<Exception> s_SubscriberFailures = new();
    private static int s_Depth;
    private static readonly object s_Lock = new();

    /// <summary>Exceptions raised by subscribers, newest last (bounded).</summary>
    public static IReadOnlyList<Exception> SubscriberFailures => s_SubscriberFailures;

    /// <summary>Lines at or above this kind also go to standard error (the host sets it).</summary>
    public static LogKind? EchoToStandardError { get; set; }

    /// <summary>Counts of lines per kind since the last reset.</summary>
    public static int ErrorCount { get; private set; }
    public static int ExceptionCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static void Subscribe(LogHandler inHandler)
    {
        lock (s_Lock)
            s_Handlers.Add(inHandler);
    }

    public static void Unsubscribe(LogHandler inHandler)
    {
        lock (s_Lock)
            s_Handlers.Remove(inHandler);
    }

    public static void Info(string inText, object? inContext = null) => Write(LogKind.Info, inText, inContext, null);
    public static void Warning(string inText, object? inContext = null) => Write(LogKind.Warning, inText, inContext, null);
    public static void Error(string inText, object? inContext = null) => Write(LogKind.Error, inText, inContext, null);

    public static void Exception(Exception inException, object? inContext = null) =>
        Write(LogKind.Exception, inException.GetType().Name + ": " + inException.Message, inContext,
            inException.StackTrace ?? string.Empty);

    public static void Write(LogKind inKind, string inText, object? inContext = null, string? inStackTrace = null)
    {
        lock (s_Lock)
            WriteLocked(inKind, inText, inContext, inStackTrace);
    }

    private static void WriteLocked(LogKind inKind, string inText, object? inContext, string? inStackTrace)
    {
        switch (inKind)
        {
            case LogKind.Warning: WarningCount++; break;
            case LogKind.Error:
            case LogKind.Assert: ErrorCount++; break;
            case LogKind.Exception: ExceptionCount++; break;
        }

        string text = inContext is null ? inText : inText + " (context: " + DescribeContext(inContext) + ")";
        if (EchoToStandardError is { } echo && inKind >= echo)
            System.Console.Error.WriteLine("[" + inKind + "] " + text);

        if (s_Handlers.Count == 0 || s_Depth > 4)
            return;

        string stack = inStackTrace ?? (inKind >= LogKind.Error ? new StackTrace(1, false).ToString() : string.Empty);
        s_Depth++;
        // A handler that subscribes during the walk is not called for this line; one that
        // unsubscribes leaves a hole, so the walk does not skip its neighbour.
        s_Handlers.BeginWalk();
        try
        {
            int count = s_Handlers.Count;
            for (int i = 0; i < count; i++)
            {
                if (s_Handlers[i] is not { } handler)
                    continue;
                try
                {
                    handler(text, stack, inKind);
                }
                catch (Exception e)
                {
                    if (s_SubscriberFailures.Count >= 64)
                        s_SubscriberFailures.RemoveAt(0);
                    s_SubscriberFailures.Add(e);
                }
            }
        }
        finally
        {
            s_Handlers.EndWalk();
            s_Depth--;
        }
    }

    private static string DescribeContext(object inContext) =>
        inContext.ToString() ?? inContext.GetType().Name;

    /// <summary>Drops every subscriber, failure and count (engine shutdown in tests).</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Handlers.Clear();
            s_SubscriberFailures.Clear();
            ErrorCount = ExceptionCount = WarningCount = 0;
            s_Depth = 0;
        }
    }
}
