using System.Collections;
using Stage;
using Stage.Assets;
using Stage.Templates;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>Generic resource loaders that fill a reference cell.</summary>
public static class Loaders
{
    /// <summary>
    /// Loads the packaged resource at the path as a T and stores it in the cell, or null when there
    /// is none. A resource of another type ends the routine with a cast error, the cell left null.
    /// </summary>
    public static IEnumerator ResourceEngine<T>(Ref<T?> ioObject, string inPath) where T : class
    {
        ResourceRequest<T> request = Resources.LoadAsync<T>(inPath);
        yield return request;
        // Emptied first, so that a cast error leaves no earlier value behind.
        ioObject.Value = null;
        ioObject.Value = request.Asset;
    }

    /// <summary>
    /// Loads the variant of the object template that the component type declares and stores it in
    /// the cell; null when the type has no such variant (the registry logs it).
    /// </summary>
    public static IEnumerator ResourceTemplate<T>(Ref<ObjectTemplate?> ioObject, string inVariant) where T : Component
    {
        TemplateLoad load = TemplateRegistry.Current.LoadAsync<T>(inVariant);
        yield return load;
        ioObject.Value = load.Template;
    }
}
