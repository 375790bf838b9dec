namespace Stage.Rendering;

/// <summary>
/// Sorts the renderers below it as one: the group takes its place among other renderers by its
/// own layer and order, and its members sort among themselves by theirs.
/// </summary>
public sealed class SortingGroup : SceneComponent
{
    private int m_SortingLayerId;

    public int SortingLayerID
    {
        get => m_SortingLayerId;
        set => m_SortingLayerId = value;
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerId);
        set => m_SortingLayerId = SortingLayer.NameToID(value);
    }

    public int SortingOrder { get; set; }
}
