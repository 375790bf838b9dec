using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Stage;

namespace ORVEN.Debug;

/// <summary>
/// The assertion aid. <see cref="Fail(string)"/> is live in every build: it logs a report naming
/// the caller as a warning and stops the operation by throwing <see cref="AssertException"/>. The
/// condition checks exist only where "DEVELOPMENT" is defined; elsewhere the compiler drops their
/// calls together with the evaluation of their arguments. A hook on the log turns every uncaught
/// exception the engine logs into the same kind of report.
/// </summary>
public static class Assert
{
    public const string ASSERT_PREFIX = "[Assert Failed]";

    /// <summary>How the log begins the line of an assertion's own exception.</summary>
    public static readonly string ASSERT_CONDITION = typeof(AssertException).Name + ": " + ASSERT_PREFIX;

    // An engine shutdown drops every log subscriber, so the flag goes with it and the next use
    // installs the hook again.
    [ResetOnShutdown] private static bool s_Initialized;
    private static readonly LogHandler s_Hook = Application_logMessageReceived;

    /// <summary>Raised just before a failure's exception is thrown.</summary>
    [field: ResetOnShutdown]
    public static event Action? OnBreak;

    public sealed class AssertException : Exception
    {
        public AssertException(string inReport) : base(ASSERT_PREFIX + "\n" + inReport) { }
    }

    static Assert() => Initialize();

    /// <summary>Installs the log hook once; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (s_Initialized)
            return;
        s_Initialized = true;
        Log.Subscribe(s_Hook);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    [DoesNotReturn]
    public static void Fail(string inMessage)
    {
        Initialize();
        OnFailure(GetStackLocation(1), "Failure", inMessage);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    [DoesNotReturn]
    public static void Fail(string inFormat, params object?[] inArgs)
    {
        Initialize();
        OnFailure(GetStackLocation(1), "Failure", string.Format(CultureInfo.CurrentCulture, inFormat, inArgs));
    }

    // ---- development-only checks ----

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void True(bool inValue) { if (!inValue) OnFailure(GetStackLocation(1), "Value is true", null); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void True(bool inValue, string inMessage) { if (!inValue) OnFailure(GetStackLocation(1), "Value is true", inMessage); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void True(bool inValue, string inFormat, params object?[] inArgs) { if (!inValue) OnFailure(GetStackLocation(1), "Value is true", Format(inFormat, inArgs)); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void False(bool inValue) { if (inValue) OnFailure(GetStackLocation(1), "Value is false", null); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void False(bool inValue, string inMessage) { if (inValue) OnFailure(GetStackLocation(1), "Value is false", inMessage); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void False(bool inValue, string inFormat, params object?[] inArgs) { if (inValue) OnFailure(GetStackLocation(1), "Value is false", Format(inFormat, inArgs)); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void NotEmpty(string? inValue) { if (string.IsNullOrEmpty(inValue)) OnFailure(GetStackLocation(1), "String is not empty.", null); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void NotEmpty(string? inValue, string inMessage) { if (string.IsNullOrEmpty(inValue)) OnFailure(GetStackLocation(1), "String is not empty.", inMessage); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void NotEmpty(string? inValue, string inFormat, params object?[] inArgs) { if (string.IsNullOrEmpty(inValue)) OnFailure(GetStackLocation(1), "String is not empty.", Format(inFormat, inArgs)); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void NotNull<T>(T? inValue) { if (IsNone(inValue)) OnFailure(GetStackLocation(1), NotNullText<T>(), null); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void NotNull<T>(T? inValue, string inMessage) { if (IsNone(inValue)) OnFailure(GetStackLocation(1), NotNullText<T>(), inMessage); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void NotNull<T>(T? inValue, string inFormat, params object?[] inArgs) { if (IsNone(inValue)) OnFailure(GetStackLocation(1), NotNullText<T>(), Format(inFormat, inArgs)); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void Null<T>(T? inValue) { if (!IsNone(inValue)) OnFailure(GetStackLocation(1), NullText<T>(), null); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void Null<T>(T? inValue, string inMessage) { if (!IsNone(inValue)) OnFailure(GetStackLocation(1), NullText<T>(), inMessage); }

    [Conditional("DEVELOPMENT"), MethodImpl(MethodImplOptions.NoInlining)]
    public static void Null<T>(T? inValue, string inFormat, params object?[] inArgs) { if (!IsNone(inValue)) OnFailure(GetStackLocation(1), NullText<T>(), Format(inFormat, inArgs)); }

    // ---- reporting ----

    /// <summary>"Type::Method" of the frame <paramref name="inDepth"/> + 1 levels up, with " @ line(column)" when known.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string GetStackLocation(int inDepth)
    {
        var trace = new StackTrace(inDepth + 1, true);
        StackFrame? frame = trace.FrameCount > 0 ? trace.GetFrame(0) : null;
        System.Reflection.MethodBase? method = frame?.GetMethod();
        string type = method?.DeclaringType?.Name ?? "Unknown";
        string name = method?.Name ?? "Unknown";
        int line = frame?.GetFileLineNumber() ?? 0;
        if (line > 0)
            return string.Format(CultureInfo.InvariantCulture, "{0}::{1} @ {2}({3})", type, name, line, frame!.GetFileColumnNumber());
        return string.Format(CultureInfo.InvariantCulture, "{0}::{1}", type, name);
    }

    [DoesNotReturn]
    private static void OnFailure(string inLocation, string inCondition, string? inMessage)
    {
        Initialize();
        string report = string.Format(CultureInfo.InvariantCulture, "Location: {0}\nCondition: {1}{2}", inLocation, inCondition,
            string.IsNullOrEmpty(inMessage) ? string.Empty : "\n\n" + inMessage);
        Log.Warning(report);
        CreateCrashScreen();
        throw new AssertException(report);
    }

    private static void CreateCrashScreen() => OnBreak?.Invoke();

    /// <summary>
    /// Reports an uncaught exception that reached the log. The failure's own exception is caught
    /// here, at the hook's boundary: its report is already logged, and the log must never unwind.
    /// </summary>
    private static void Application_logMessageReceived(string inText, string inStackTrace, LogKind inKind)
    {
        if (inKind != LogKind.Exception || inText.StartsWith(ASSERT_CONDITION, StringComparison.Ordinal))
            return;
        try
        {
            Fail("Uncaught Error: {0}\nat {1}", inText, inStackTrace);
        }
        catch (AssertException)
        {
        }
    }

    private static string Format(string inFormat, object?[] inArgs) => string.Format(CultureInfo.CurrentCulture, inFormat, inArgs);

    private static bool IsNone<T>(T? inValue) =>
        inValue is null || (inValue is EngineObject o && o == null);

    private static string NotNullText<T>() => "Object (" + typeof(T).Name + ") is not null.";

    private static string NullText<T>() => "Object (" + typeof(T).Name + ") is null.";
}
