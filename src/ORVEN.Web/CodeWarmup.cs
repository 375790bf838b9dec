using System.Reflection;
using System.Runtime.CompilerServices;

namespace ORVEN.Web;

/// <summary>
/// Compiles the game's code on a thread of its own while the title is up. A worker is a fresh
/// process, and a scene that loads for the first time (the office, a trial, the newspaper) would
/// otherwise compile hundreds of methods inside one step: a step of 100–300 ms, which the page's
/// sound buffer (80 ms) cannot ride out. Code compiled here is the code the game then calls.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags DECLARED = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling the assemblies' methods in the background; the thread ends when done.</summary>
    public static void Start(IReadOnlyList<Assembly> inAssemblies) =>
        new Thread(() => Compile(inAssemblies)) { IsBackground = true, Name = "code warmup" }.Start();

    /// <summary>Every method with a body of the assemblies' non-generic types.</summary>
    private static void Compile(IReadOnlyList<Assembly> inAssemblies)
    {
        foreach (Assembly assembly in inAssemblies)
            foreach (Type type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (MethodBase method in type.GetMethods(DECLARED).Cast<MethodBase>().Concat(type.GetConstructors(DECLARED)))
                    Compile(method);
            }
    }

    private static void Compile(MethodBase inMethod)
    {
        if (inMethod.IsAbstract || inMethod.ContainsGenericParameters
            || (inMethod.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (inMethod.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return;
        try
        {
            RuntimeHelpers.PrepareMethod(inMethod.MethodHandle);
        }
        catch (Exception)
        {
            // One the runtime will not compile ahead (a method it makes itself) is compiled when called.
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly inAssembly)
    {
        try
        {
            return inAssembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
