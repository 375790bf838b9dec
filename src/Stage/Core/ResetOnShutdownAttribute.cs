using System.Reflection;
using Stage.Util;

namespace Stage;

/// <summary>
/// Marks a static field (set back to its default) or a static parameterless method (called) that
/// must not outlive one engine. Process-wide tables that are meant to survive a shutdown stay unmarked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = false)]
public sealed class ResetOnShutdownAttribute : Attribute;

internal static class StaticReset
{
    private static readonly Dictionary<Assembly, (FieldInfo[] Fields, MethodInfo[] Methods)> s_Cache = new();

    /// <summary>Applies every mark in every loaded assembly that references Stage.</summary>
    public static void Apply()
    {
        Assembly stage = typeof(StaticReset).Assembly;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            if (!s_Cache.TryGetValue(assembly, out var marks))
            {
                marks = assembly == stage || References(assembly, stage) ? Scan(assembly) : ([], []);
                s_Cache[assembly] = marks;
            }
            foreach (FieldInfo field in marks.Fields)
                field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
            foreach (MethodInfo method in marks.Methods)
                method.Invoke(null, null);
        }
    }

    private static bool References(Assembly inAssembly, Assembly inStage)
    {
        string name = inStage.GetName().Name!;
        foreach (AssemblyName reference in inAssembly.GetReferencedAssemblies())
            if (reference.Name == name)
                return true;
        return false;
    }

    private static (FieldInfo[], MethodInfo[]) Scan(Assembly inAssembly)
    {
        var fields = new List<FieldInfo>();
        var methods = new List<MethodInfo>();
        Type[] types = AssemblyTypes.Loadable(inAssembly);
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (FieldInfo field in type.GetFields(flags))
                if (field.IsDefined(typeof(ResetOnShutdownAttribute)) && !field.IsInitOnly && !field.IsLiteral)
                    fields.Add(field);
            foreach (MethodInfo method in type.GetMethods(flags))
                if (method.IsDefined(typeof(ResetOnShutdownAttribute)) && method.GetParameters().Length == 0)
                    methods.Add(method);
        }
        return (fields.ToArray(), methods.ToArray());
    }
}
