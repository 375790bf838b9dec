/*
 * Turns static functions marked with the attribute into console commands. Parse scans the
 * program's assemblies and hands each method to ParseMethod, which stores the attribute instance
 * itself in a dictionary by alias and in a list for display. ParseParams works out the argument
 * types, defaults and help text at that time. Later a caller finds the entry with GetCommand and
 * runs Execute, which converts the typed words by position through GenerateArgs and invokes the
 * function. Parse has to come first, since lookup and help read only what it registered.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Stage;
using Stage.Util;

namespace ORVEN.Debug;

/// <summary>
/// Declares a static function a console command: its name, typed lower-cased as the alias, a help
/// text, and arguments taken from the function's own parameters. The live console gathers every
/// declaration of the program once (<see cref="Parse()"/>); the declaration is also the registry entry.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class Command : Attribute, IComparable<Command>
{
    public enum ArgType
    {
        Int = 0,
        Float = 1,
        Bool = 2,
        String = 3,
        Enum = 4,
    }

    private static bool s_Initialized;
    /// <summary>
    /// Keyed by the lower-cased alias and compared ordinally, so GetCommand expects a word that is
    /// already lower-cased.
    /// </summary>
    private static readonly Dictionary<string, Command> s_Commands = new(StringComparer.Ordinal);
    private static readonly List<Command> s_SortedCommands = new();

    public readonly string Name;
    public readonly string Alias;
    public readonly string? Help;
    public string Parameters = string.Empty;

    private MethodInfo? m_Method;
    /// <summary>
    /// This array and the two below share the parameter's index. They stay null for a function
    /// without parameters, which GenerateArgs takes as its sign to pass no arguments.
    /// </summary>
    private object?[]? m_DefaultArgs;
    private ArgType[]? m_ArgTypeIDs;
    private Type?[]? m_ArgTypeObjs;
    // Index of the parameter that takes a secret, or -1: what it receives is never echoed or kept.
    private int m_SecretIndex = -1;

    public Command(string inName, string? inHelp = null)
    {
        Name = inName;
        Help = inHelp;
        Alias = inName.ToLowerInvariant();
    }

    /// <summary>The registered commands in the order "help" lists them.</summary>
    public static IReadOnlyList<Command> SortedCommands => s_SortedCommands;

    /// <summary>Index of the parameter that takes a password, or -1.</summary>
    public int SecretParameterIndex => m_SecretIndex;

    public MethodInfo? Method => m_Method;

    public int CompareTo(Command? other) =>
        other is null ? 1 : string.Compare(Name, other.Name, StringComparison.CurrentCulture);

    /// <summary>Builds the registry once; later calls do nothing.</summary>
    public static void Parse()
    {
        // The flag is set only at the very end, so a scan that throws can be repeated; ParseMethod
        // then skips the aliases already registered.
        if (s_Initialized)
            return;
        IDisposable? timer = Profile.Time("Parsing commands");
        try
        {
            // NonPublic lets private functions be commands too.
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (Assembly assembly in ProgramAssemblies())
                foreach (Type type in AssemblyTypes.Loadable(assembly))
                    if (!type.ContainsGenericParameters)
                        foreach (MethodInfo method in type.GetMethods(flags))
                            ParseMethod(method);
            s_SortedCommands.Sort();
        }
        finally
        {
            timer?.Dispose();
        }
        s_Initialized = true;
    }

    /// <summary>Registers the declaration the function carries, if any.</summary>
    public static void ParseMethod(MethodInfo inMethod)
    {
        // Reflection builds a new attribute instance on each request, so the one filled by Parse
        // must be the one stored. The first function to claim an alias keeps it, and one with an
        // unsupported parameter type is not registered.
        Command? declaration = inMethod.GetCustomAttribute<Command>(false);
        if (declaration is null || s_Commands.ContainsKey(declaration.Alias) || !declaration.Parse(inMethod))
            return;
        s_Commands.Add(declaration.Alias, declaration);
        // Appended unsorted; the order of the list comes from the sort at the end of the scan.
        s_SortedCommands.Add(declaration);
    }

    public static Command? GetCommand(string inName) =>
        inName is not null && s_Commands.TryGetValue(inName, out Command? command) ? command : null;

    public bool Parse(MethodInfo inMethod)
    {
        if (!inMethod.IsStatic || inMethod.ContainsGenericParameters)
            return false;
        m_Method = inMethod;
        return ParseParams(inMethod);
    }

    public bool ParseParams(MethodInfo inMethod)
    {
        ParameterInfo[] parameters = inMethod.GetParameters();
        if (parameters.Length == 0)
        {
            Parameters = string.Empty;
            return true;
        }
        var defaults = new object?[parameters.Length];
        var types = new ArgType[parameters.Length];
        var enums = new Type?[parameters.Length];
        // Builds the signature shown by help. For HelpCommand, whose one parameter is an optional
        // string, the result is [command:string=null].
        var text = new StringBuilder("[");
        int secret = -1;
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            Type t = p.ParameterType;
            if (i > 0)
                text.Append(", ");
            text.Append(p.Name).Append(':');
            if (t == typeof(int)) { types[i] = ArgType.Int; text.Append("int"); }
            else if (t == typeof(float)) { types[i] = ArgType.Float; text.Append("float"); }
            else if (t == typeof(string)) { types[i] = ArgType.String; text.Append("string"); }
            else if (t == typeof(bool)) { types[i] = ArgType.Bool; text.Append("bool"); }
            else if (t.IsEnum) { types[i] = ArgType.Enum; enums[i] = t; text.Append(t.Name); }
            else return false;

            // The parameter is recognised by its name alone, in any casing, so renaming it can end
            // the special handling in LogFailure.
            if (p.Name is { } name && name.Contains("password", StringComparison.OrdinalIgnoreCase) && secret < 0)
                secret = i;

            if (!p.HasDefaultValue)
                continue;
            object? value = p.DefaultValue;
            if (value is null)
            {
                text.Append("=null");
                continue;
            }
            // Reflection may give an enum's default as its underlying number, while Invoke needs
            // the enum value itself.
            if (t.IsEnum && value.GetType() != t)
                value = System.Enum.ToObject(t, value);
            defaults[i] = value;
            if (value is string s)
                text.Append("=\"").Append(s).Append('"');
            else
                text.Append('=').Append(Convert.ToString(value, CultureInfo.CurrentCulture));
        }
        text.Append(']');
        Parameters = text.ToString();
        // Stored only after all parameters have passed, so a refused function leaves no partial
        // tables behind.
        m_DefaultArgs = defaults;
        m_ArgTypeIDs = types;
        m_ArgTypeObjs = enums;
        m_SecretIndex = secret;
        return true;
    }

    /// <summary>Converts the words and calls the function; an error is logged and the console goes on.</summary>
    public void Execute(IReadOnlyList<string> inArgs)
    {
        try
        {
            object?[]? args = GenerateArgs(inArgs);
            m_Method!.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Invoke wraps what the function throws; the inner exception is the one that tells
            // what went wrong.
            LogFailure(e.InnerException, inArgs);
        }
        catch (Exception e)
        {
            LogFailure(e, inArgs);
        }
    }

    // A command's error text may quote what it was given: with the password among it, only the
    // kind of error is logged (its stack trace holds no arguments).
    private void LogFailure(Exception inError, IReadOnlyList<string> inArgs)
    {
        // Words match parameters by position, so the secret's index applies to the typed words as
        // well. The length test is needed because every string contains the empty one, which would
        // strip the message from each error.
        if (m_SecretIndex >= 0 && m_SecretIndex < inArgs.Count && inArgs[m_SecretIndex].Length > 0
            && inError.Message.Contains(inArgs[m_SecretIndex], StringComparison.OrdinalIgnoreCase))
            Log.Write(LogKind.Exception, inError.GetType().Name, null, inError.StackTrace ?? string.Empty);
        else
            Log.Exception(inError);
    }

    /// <summary>One value per parameter: the converted word, else the default, else the type's zero value.</summary>
    public object?[]? GenerateArgs(IReadOnlyList<string> inArgs)
    {
        if (m_ArgTypeIDs is null)
            return null;
        // A copy, because the defaults are shared by all calls; writing into them would make one
        // call's words the next call's defaults.
        var args = (object?[])m_DefaultArgs!.Clone();
        // Words beyond the last parameter are ignored, and parameters beyond the last word keep
        // their defaults.
        for (int i = 0; i < m_ArgTypeIDs.Length && i < inArgs.Count; i++)
        {
            string word = inArgs[i];
            switch (m_ArgTypeIDs[i])
            {
                case ArgType.Int:
                    // A word that is not a number gives 0, not the default: with a default of 5,
                    // "abc" passes 0 while no word at all passes 5.
                    args[i] = int.TryParse(word, NumberStyles.Integer, CultureInfo.CurrentCulture, out int n) ? n : 0;
                    break;
                case ArgType.Float:
                    args[i] = float.TryParse(word, NumberStyles.Float, CultureInfo.CurrentCulture, out float f) ? f : 0f;
                    break;
                case ArgType.Bool:
                    // Only "true", in any casing, gives true; "1" and "yes" give false.
                    args[i] = bool.TryParse(word, out bool b) && b;
                    break;
                case ArgType.String:
                    args[i] = word;
                    break;
                case ArgType.Enum:
                    // A number parses to any value of the underlying type; only a member's counts.
                    Type type = m_ArgTypeObjs![i]!;
                    // A word that names no member leaves the default in place, unlike the number
                    // and bool cases.
                    if (System.Enum.TryParse(type, word, true, out object? e) && System.Enum.IsDefined(type, e))
                        args[i] = e;
                    break;
            }
        }
        // Fills what has neither word nor default. A string may stay null, so a function with a
        // string parameter has to expect that.
        for (int i = 0; i < args.Length; i++)
            if (args[i] is null && m_ArgTypeIDs[i] != ArgType.String)
                args[i] = m_ArgTypeIDs[i] switch
                {
                    ArgType.Int => 0,
                    ArgType.Float => 0f,
                    ArgType.Bool => false,
                    _ => Activator.CreateInstance(m_ArgTypeObjs![i]!),
                };
        return args;
    }

    [Command("help", "Displays help information for a command")]
    public static void HelpCommand(string? command = null)
    {
        // Without a word, lists the aliases in sorted order; with one, shows that command's
        // signature and help text.
        if (string.IsNullOrEmpty(command))
        {
            var all = new StringBuilder("All commands: ");
            for (int i = 0; i < s_SortedCommands.Count; i++)
            {
                if (i > 0)
                    all.Append(", ");
                all.Append(s_SortedCommands[i].Alias);
            }
            Log.Info(all.ToString());
            return;
        }
        if (GetCommand(command) is not { } found)
        {
            Log.Info("Unknown command: " + command);
            return;
        }
        var text = new StringBuilder(":: ").Append(found.Alias);
        if (found.Parameters.Length > 0)
            text.Append(' ').Append(found.Parameters);
        if (!string.IsNullOrEmpty(found.Help))
            text.Append('\n').Append(found.Help);
        Log.Info(text.ToString());
    }

    /// <summary>The game's assembly and every loaded one built on it.</summary>
    private static IEnumerable<Assembly> ProgramAssemblies()
    {
        Assembly game = typeof(Command).Assembly;
        yield return game;
        string name = game.GetName().Name!;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The game's own assembly has already been returned, and returning it again would scan
            // it twice.
            if (assembly == game || assembly.IsDynamic)
                continue;
            // Compares simple names of direct references only, ignoring versions; an assembly that
            // reaches the game through another one is not found by this.
            foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name == name)
                {
                    yield return assembly;
                    break;
                }
            }
        }
    }
}
