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

    // The names' ids in the same order: every renderer of a frame's draw looks its layer up, and
    // hashing the names each time cost more than the rest of the sort.
    [ResetOnShutdown]
    private static int[]? s_Ids;

    private static List<string> Names => s_Names ??= new List<string> { DEFAULT };

    private static int[] Ids => s_Ids ??= Names.ConvertAll(NameToID).ToArray();

    /// <summary>Sets every layer at once, in drawing order.</summary>
    public static void Define(params string[] inNames)
    {
        var names = new List<string>(inNames);
        if (!names.Contains(DEFAULT))
            names.Insert(0, DEFAULT);
        s_Names = names;
        s_Ids = null;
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
        int[] ids = Ids;
        for (int i = 0; i < ids.Length; i++)
            if (ids[i] == inId)
                return i;
        return Names.IndexOf(DEFAULT);
    }

    public static int GetLayerValueFromName(string inName) => GetLayerValueFromID(NameToID(inName));
}
