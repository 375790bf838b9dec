/*
 * Checks the layering of the program at two levels: between the folders inside the game's
 * assembly, and between the assemblies themselves. For the folders, TypeUses reads the pairs of
 * types from the compiled game, GameFolders turns them into folder and type names, and the result
 * is held against AllowedImports, once from the code to the table and once from the table to the
 * code. Both of these tests gather their faults before they assert, so one run shows all that was
 * found. The assembly check needs no table and reads the references recorded in each assembly.
 */
using System.Reflection;
using ORVEN.Core;

namespace ORVEN.Tests.Imports;

/// <summary>
/// GameCtrl serves only as a handle on the game's assembly, so it has to stay in that assembly for
/// the folder tests to read the right code.
/// </summary>
public sealed class ImportTableTests
{
    /// <summary>
    /// Used only in the failure texts, to tell the reader which file to edit; the tests never open
    /// the path, so it must be changed by hand if the table moves.
    /// </summary>
    private const string TABLE = "tests/ORVEN.Tests/imports/AllowedImports.cs";

    private static readonly Assembly GAME = typeof(GameCtrl).Assembly;

    /// <summary>
    /// Goes from the code to the table: a use passes when its folder pair has an edge and that edge
    /// lists the type's name.
    /// </summary>
    [Fact]
    public void EveryUseBetweenTheGamesFolders_IsInTheTable()
    {
        // ToDictionary throws when a folder pair occurs twice, so a doubled edge stops this test
        // here; the other test names the pair.
        Dictionary<(string, string), AllowedImports.Edge> edges = AllowedImports.EDGES.ToDictionary(e => (e.From, e.To));
        // The uses come out of a hash set in no fixed order, so the sorted set keeps the report
        // the same from run to run.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((Type user, Type used) in TypeUses.Of(GAME))
        {
            string? from = GameFolders.Of(user), to = GameFolders.Of(used);
            // A null folder means a type outside the game's folders, and a use within one folder
            // is free. A namespace under ORVEN with an unranked folder does not get this far,
            // because GameFolders.Of throws for it.
            if (from is null || to is null || from == to)
                continue;
            string name = GameFolders.Name(used);
            string why = user.FullName + " uses " + used.FullName;
            if (!edges.TryGetValue((from, to), out AllowedImports.Edge? edge))
            {
                // Builds the reason argument for the suggested line: text to core climbs from rank
                // 1 to 2 and gets a quoted text to fill in, while ui to core drops from 3 to 2 and
                // gets null.
                string reason = GameFolders.RANK[to] > GameFolders.RANK[from] ? "\"why " + from + " needs " + to + "\"" : "null";
                faults.Add(why + ": " + from + " -> " + to + " is no edge of the table. If the behaviour needs it, add to " + TABLE
                    + ": new(\"" + from + "\", \"" + to + "\", " + reason + ", [\"" + name + "\"]),");
            }
            else if (!edge.Types.Contains(name))
                faults.Add(why + ": the edge " + from + " -> " + to + " does not list it. If the behaviour needs it, add \"" + name
                    + "\" to that edge's types in " + TABLE + ".");
        }
        Assert.True(faults.Count == 0, "Uses between folders that the table does not allow (or move the code into the folder that owns the behaviour, or behind a message):\n"
            + string.Join("\n", faults));
    }

    /// <summary>
    /// Goes from the table to the code, so that permissions disappear with the uses they were made
    /// for.
    /// </summary>
    [Fact]
    public void TheTable_ListsEachEdgeOnce_WithAReasonWhereItRunsAgainstTheOrder_AndNoTypeThatIsNotUsed()
    {
        // Keeps names instead of types, because the table holds names; several users of one type
        // in a folder fall together into one entry.
        var used = new HashSet<(string, string, string)>();
        foreach ((Type user, Type target) in TypeUses.Of(GAME))
            if (GameFolders.Of(user) is { } from && GameFolders.Of(target) is { } to && from != to)
                used.Add((from, to, GameFolders.Name(target)));
        var faults = new List<string>();
        // Groups the array directly instead of building a dictionary, so a repeated pair becomes a
        // readable fault with its count and not an exception.
        foreach (IGrouping<(string, string), AllowedImports.Edge> twice in AllowedImports.EDGES.GroupBy(e => (e.From, e.To)).Where(g => g.Count() > 1))
            faults.Add(twice.Key.Item1 + " -> " + twice.Key.Item2 + " is listed " + twice.Count() + " times in " + TABLE + ": merge them into one.");
        foreach (AllowedImports.Edge edge in AllowedImports.EDGES)
        {
            string name = edge.From + " -> " + edge.To;
            if (!GameFolders.RANK.TryGetValue(edge.From, out int fromRank) || !GameFolders.RANK.TryGetValue(edge.To, out int toRank) || edge.From == edge.To)
            {
                // Without two ranks there is no order to compare and no use to look up, so the
                // remaining checks are skipped for this edge.
                faults.Add(name + " is no edge between two of the game's folders.");
                continue;
            }
            // Only a strictly higher rank needs a reason; folders of equal rank, such as ui and
            // frontend, may use each other without one.
            if (toRank > fromRank && string.IsNullOrWhiteSpace(edge.Reason))
                faults.Add(name + " runs against the order and gives no reason: say in " + TABLE + " why " + edge.From + " needs " + edge.To + ".");
            foreach (string type in edge.Types)
                if (!used.Contains((edge.From, edge.To, type)))
                    faults.Add(name + " lists \"" + type + "\", which " + edge.From + " no longer uses: take it out of " + TABLE
                        + (edge.Types.Length == 1 ? " (with the edge)." : "."));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Each row names an assembly by one of its types and lists the assemblies it must not
    /// reference. From the first row to the fourth, the list of the program's own assemblies gets
    /// shorter by one, since the assembly of the next row may use the one before it.
    /// </summary>
    [Theory]
    [InlineData(typeof(Stage.Engine), new[] { "ORVEN", "ORVEN.Content", "ORVEN.Autoplay", "ORVEN.Host", "Stage.Testing" })]
    [InlineData(typeof(GameCtrl), new[] { "ORVEN.Content", "ORVEN.Autoplay", "ORVEN.Host", "Stage.Testing" })]
    [InlineData(typeof(ORVEN.Content.ContentRegistry), new[] { "ORVEN.Autoplay", "ORVEN.Host", "Stage.Testing" })]
    [InlineData(typeof(ORVEN.Autoplay.AutoPlayer), new[] { "ORVEN.Host", "Stage.Testing", "xunit.core", "xunit.assert" })]
    [InlineData(typeof(ORVEN.Host.Program), new[] { "Stage.Testing", "xunit.core", "xunit.assert" })]
    public void AnAssembly_ReferencesNoneOfThoseAboveIt(Type inType, string[] inForbidden)
    {
        // These are the direct references only, as simple names without version; what a referenced
        // assembly pulls in itself is not followed.
        string[] references = inType.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.Empty(references.Intersect(inForbidden));
    }
}
