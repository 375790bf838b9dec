using System.Reflection;

namespace Stage.Util;

public static class AssemblyTypes
{
    /// <summary>
    /// The types of an assembly that can be loaded. A scan of our own attributes must not fail
    /// because some type refers to an assembly that is not there; those types are skipped.
    /// </summary>
    public static Type[] Loadable(Assembly inAssembly)
    {
        try
        {
            return inAssembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return System.Array.FindAll(e.Types, static t => t != null)!;
        }
    }
}
