using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// How the office's standing drawings sort. The world camera looks north and down, so a drawing
/// sorted by its own centre would count as nearer the higher it reaches: a desk would cover the
/// client standing in front of it. Every standing thing therefore sorts by the point where it
/// stands on the floor, through a sorting group there (a character's rig has one at its feet),
/// and the floor's depth alone decides who is in front.
/// </summary>
internal static class WorldSorting
{
    /// <summary>
    /// How far behind its sitter a seat sorts: enough to draw the sitter over it, too little to
    /// let anyone else stand between them.
    /// </summary>
    public const float BEHIND = 0.05f;

    /// <summary>How far behind its seat a lawyer's chair sorts: behind the lawyer wherever the figure is.</summary>
    public const float BEHIND_THE_DESK = 0.6f;

    /// <summary>
    /// The order of what stands in the walls (the door): over the floor and the walls, under every
    /// standing thing, so whoever passes through is drawn over it.
    /// </summary>
    public const int IN_THE_WALL = -90;

    /// <summary>Sorts every drawing under the object as one, at the object's own point on the floor.</summary>
    public static SortingGroup SortAtFoot(SceneObject inFoot) => inFoot.Add<SortingGroup>();
}
