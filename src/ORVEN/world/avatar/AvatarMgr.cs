using Stage;

namespace ORVEN.World.Avatar;

/// <summary>
/// The avatar service of the data root. So far it only records the looks withdrawn from random
/// characters at run time (the start-up withdraws every lawyer's); an id is listed once per
/// withdrawal. The random pools come with the catalogue load.
/// </summary>
public sealed partial class AvatarMgr : SceneComponent
{
    private readonly List<string> m_ExcludedHeads = new();
    private readonly List<string> m_ExcludedTorsos = new();

    /// <summary>Head ids withdrawn at run time.</summary>
    public IReadOnlyList<string> ExcludedHeads => m_ExcludedHeads;

    /// <summary>Torso ids withdrawn at run time.</summary>
    public IReadOnlyList<string> ExcludedTorsos => m_ExcludedTorsos;

    /// <summary>Keeps the look's head and torso out of random characters; the bottom stays drawable.</summary>
    public void ExcludeFromPool(AvatarData inData)
    {
        if (!string.IsNullOrEmpty(inData.Head))
            m_ExcludedHeads.Add(inData.Head);
        if (!string.IsNullOrEmpty(inData.Torso))
            m_ExcludedTorsos.Add(inData.Torso);
    }
}
