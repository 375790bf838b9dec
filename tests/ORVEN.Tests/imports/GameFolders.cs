namespace ORVEN.Tests.Imports;

/// <summary>The game's folders in their order, and the folder a type's namespace sits in.</summary>
internal static class GameFolders
{
    /// <summary>Each folder's rank: a folder leans on lower ranks; a use of a higher one needs a reason.</summary>
    public static readonly IReadOnlyDictionary<string, int> RANK = new Dictionary<string, int>
    {
        ["messaging"] = 1, ["text"] = 1, ["audio"] = 1, ["debug"] = 1,
        ["core"] = 2, ["world"] = 2, ["simulation"] = 2,
        ["ui"] = 3, ["frontend"] = 3, ["online"] = 3,
    };

    // Namespaces that a class names itself, in the folder that holds its files.
    private static readonly Dictionary<string, string> s_Named = new()
    {
        ["ORVEN"] = "debug",
        ["ORVEN.Patches"] = "ui",
        ["Kestrel.Rendering"] = "world",
    };

    /// <summary>
    /// The folder of the type, from its namespace ("ORVEN.Core.State" is core); null for what the
    /// compiler adds to the assembly (its attributes, its data blocks).
    /// </summary>
    public static string? Of(Type inType)
    {
        string ns = inType.Namespace ?? "";
        if (s_Named.TryGetValue(ns, out string? named))
            return named;
        if (!ns.StartsWith("ORVEN.", StringComparison.Ordinal))
            return null;
        string top = ns["ORVEN.".Length..].Split('.')[0].ToLowerInvariant();
        if (!RANK.ContainsKey(top))
            throw new InvalidOperationException(inType.FullName + " sits in an unknown folder \"" + top + "\"; give it a rank in GameFolders.RANK.");
        return top;
    }

    /// <summary>A type's name as the table writes it: nested types with their outer type ("ClientLawyerView.Button").</summary>
    public static string Name(Type inType)
    {
        string name = inType.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return inType.DeclaringType is { } outer ? Name(outer) + "." + name : name;
    }
}
