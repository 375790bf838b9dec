/*
 * Keeps the ordered list of root objects that scene objects join, leave and reorder through, and
 * the loaded flag from which a root's active state is derived.
 */
namespace Stage;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = new();

    internal Scene(string inName, bool inLoaded)
    {
        Name = inName;
        IsLoaded = inLoaded;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => m_Roots.Count;

    public void GetRootObjects(List<SceneObject> ioRoots) => ioRoots.AddRange(m_Roots);

    /// <summary>The root objects now, in order; each keeps its own active flag.</summary>
    public SceneObject[] GetRootObjects() => m_Roots.ToArray();

    internal List<SceneObject> Roots => m_Roots;

    internal void AddRoot(SceneObject inObject) => m_Roots.Add(inObject);

    internal void RemoveRoot(SceneObject inObject) => m_Roots.Remove(inObject);

    internal int RootIndexOf(SceneObject inObject) => m_Roots.IndexOf(inObject);

    internal void MoveRoot(SceneObject inObject, int inIndex)
    {
        m_Roots.Remove(inObject);
        // The index counts places after the removal: in A, B, C, moving A to 1 gives B, A, C,
        // while int.MaxValue clamps to 2, the end.
        m_Roots.Insert(Math.Clamp(inIndex, 0, m_Roots.Count), inObject);
    }

    public override string ToString() => "Scene " + Name;
}
