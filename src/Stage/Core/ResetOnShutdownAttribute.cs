using System.Reflection;
using Stage.Util;

namespace Stage;

/// <summary>
/// Marks a static field (set back to its default) or a static parameterless method (called) that
/// must not outlive one engine. Process-wide tables that are meant to survive a shutdown stay unmarked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = false)]
public sealed class ResetOnShutdownAttribute : Attribute;

/// <summary>
/// Applies the marks in a fixed order: an assembly's before those of the assemblies it is built on
/// (so a reset that still calls into the platform finds it as it was), assemblies of one depth by
/// name; within one, every field before any method (a method may rebuild what the fields held),
/// each by type name, then in declaration order. A reset that fails is logged and the others run.
/// </summary>
internal static class StaticReset
{
    private sealed record Marks(string Name, string[] References, FieldInfo[] Fields, MethodInfo[] Methods);

    private static readonly Dictionary<Assembly, Marks?> s_Cache = new();

    /// <summary>Applies every mark in every loaded assembly that references Stage.</summary>
    public static void Apply()
    {
        var failures = new List<(MemberInfo Member, Exception Error)>();
        foreach (Marks marks in InOrder())
        {
            foreach (FieldInfo field in marks.Fields)
                Run(field, () => field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null), failures);
            foreach (MethodInfo method in marks.Methods)
                Run(method, () => method.Invoke(null, null), failures);
        }
        foreach ((MemberInfo member, Exception error) in failures)
            Log.Write(LogKind.Exception, "[Engine] Resetting " + member.DeclaringType!.FullName + "." + member.Name + " failed: " +
                error.GetType().Name + ": " + error.Message, null, error.StackTrace ?? string.Empty);
    }

    private static void Run(MemberInfo inMember, Action inReset, List<(MemberInfo, Exception)> ioFailures)
    {
        try
        {
            inReset();
        }
        catch (Exception e)
        {
            ioFailures.Add((inMember, e is TargetInvocationException { InnerException: { } inner } ? inner : e));
        }
    }

    private static List<Marks> InOrder()
    {
        Assembly stage = typeof(StaticReset).Assembly;
        var all = new List<Marks>();
        var byName = new Dictionary<string, Marks>(StringComparer.Ordinal);
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            if (!s_Cache.TryGetValue(assembly, out Marks? marks))
            {
                marks = assembly == stage || References(assembly, stage) ? Scan(assembly) : null;
                s_Cache[assembly] = marks;
            }
            if (marks is null)
                continue;
            all.Add(marks);
            byName.TryAdd(marks.Name, marks);
        }
        var depths = new Dictionary<string, int>(StringComparer.Ordinal);
        all.Sort((a, b) =>
        {
            int byDepth = DepthOf(b.Name, byName, depths).CompareTo(DepthOf(a.Name, byName, depths));
            return byDepth != 0 ? byDepth : string.CompareOrdinal(a.Name, b.Name);
        });
        return all;
    }

    /// <summary>How many assemblies of the set lie below this one on its longest path down to Stage.</summary>
    private static int DepthOf(string inName, Dictionary<string, Marks> inSet, Dictionary<string, int> ioDepths)
    {
        if (ioDepths.TryGetValue(inName, out int known))
            return known;
        ioDepths[inName] = 0; // a reference cycle cannot recurse for ever
        int depth = 0;
        foreach (string reference in inSet[inName].References)
            if (inSet.ContainsKey(reference))
                depth = Math.Max(depth, DepthOf(reference, inSet, ioDepths) + 1);
        ioDepths[inName] = depth;
        return depth;
    }

    private static bool References(Assembly inAssembly, Assembly inStage)
    {
        string name = inStage.GetName().Name!;
        foreach (AssemblyName reference in inAssembly.GetReferencedAssemblies())
            if (reference.Name == name)
                return true;
        return false;
    }

    private static Marks Scan(Assembly inAssembly)
    {
        var fields = new List<FieldInfo>();
        var methods = new List<MethodInfo>();
        Type[] types = AssemblyTypes.Loadable(inAssembly);
        Array.Sort(types, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            FieldInfo[] declared = type.GetFields(flags);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo field in declared)
                if (field.IsDefined(typeof(ResetOnShutdownAttribute)) && !field.IsInitOnly && !field.IsLiteral)
                    fields.Add(field);
            MethodInfo[] calls = type.GetMethods(flags);
            Array.Sort(calls, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (MethodInfo method in calls)
                if (method.IsDefined(typeof(ResetOnShutdownAttribute)) && method.GetParameters().Length == 0)
                    methods.Add(method);
        }
        string[] references = Array.ConvertAll(inAssembly.GetReferencedAssemblies(), static r => r.Name ?? string.Empty);
        return new Marks(inAssembly.GetName().Name ?? string.Empty, references, fields.ToArray(), methods.ToArray());
    }
}
