using ORVEN.Frontend;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>The tutorials seen in this save and the upgrade hint waiting for the upgrades screen.</summary>
public sealed class TutorialHistory : ISerializedObject, ISerializedVersion
{
    private List<TutorialID>? m_SeenTutorials = new();
    private TutorialID m_UpgradeSuggestion = TutorialID.None;

    public ushort Version => 3;

    public TutorialID UpgradeSuggestion => m_UpgradeSuggestion;

    public bool HasSeen(TutorialID inID) => Seen.Contains(inID);

    public void SeenTutorial(TutorialID inID)
    {
        if (!Seen.Contains(inID))
            Seen.Add(inID);
    }

    /// <summary>A hint not seen yet becomes seen and pending; a seen one changes nothing.</summary>
    public bool TryUpgradeSuggestion(TutorialID inID)
    {
        if (HasSeen(inID))
            return false;
        Seen.Add(inID);
        m_UpgradeSuggestion = inID;
        return true;
    }

    public void ClearUpgradeSuggestion() => m_UpgradeSuggestion = TutorialID.None;

    public void Serialize(Serializer ioSerializer)
    {
        if (ioSerializer.IsReading && ioSerializer.ObjectVersion < 2)
        {
            // The first version stored names that no longer map to scenes: read and dropped.
            List<string>? dropped = null;
            ioSerializer.List("seen", ref dropped);
            m_SeenTutorials = new List<TutorialID>();
        }
        else
        {
            ioSerializer.List("seen", ref m_SeenTutorials);
        }
        if (ioSerializer.IsWriting || ioSerializer.ObjectVersion >= 3)
            ioSerializer.Enum("upgradeSuggestion", ref m_UpgradeSuggestion, TutorialID.None);
    }

    private List<TutorialID> Seen => m_SeenTutorials ??= new List<TutorialID>();
}
