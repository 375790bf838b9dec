namespace Stage.Rendering;

/// <summary>
/// The project's sorting layers, drawn in the order defined ("Default" first unless layers are
/// defined before it). An id is the name's hash; an unknown name sorts as "Default".
/// </summary>
public static class SortingLayer
{
    public const string DEFAULT = "Default";

    [ResetOnShutdown]
    private static List<string>? s_Names;

    private static List<string> Names => s_Names ??= new List<string> { DEFAULT };

    /// <summary>Sets every layer at once, in drawing order.</summary>
    public static void Define(params string[] inNames)
    {
        var names = new List<string>(inNames);
        if (!names.Contains(DEFAULT))
            names.Insert(0, DEFAULT);
        s_Names = names;
    }

    public static int LayerCount => Names.Count;

    public static string LayerName(int inValue) => Names[inValue];

    public static int NameToID(string inName) => inName == DEFAULT ? 0 : Hash32.Of(inName);

    public static string IDToName(int inId)
    {
        foreach (string name in Names)
            if (NameToID(name) == inId)
                return name;
        return DEFAULT;
    }

    /// <summary>The drawing position of a layer: lower draws first.</summary>
    public static int GetLayerValueFromID(int inId)
    {
        List<string> names = Names;
        for (int i = 0; i < names.Count; i++)
            if (NameToID(names[i]) == inId)
                return i;
        return names.IndexOf(DEFAULT);
    }

    public static int GetLayerValueFromName(string inName) => GetLayerValueFromID(NameToID(inName));
}
