using ORVEN.Core.Content;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>An overnight level-up: which lawyer, and the amendment it learned at its new level.</summary>
public struct LawyerLevelResult : ISerializedResolvable, ISerializedObject
{
    private string? m_LawyerID;
    private string? m_AmendmentID;

    public LawyerData? Lawyer;
    public AmendmentData? Amendment;

    /// <summary>From the lawyer and its new one-based level.</summary>
    public LawyerLevelResult(LawyerData inLawyer, int inNewLevel)
    {
        Lawyer = inLawyer;
        m_LawyerID = inLawyer.ID;
        Amendment = inLawyer.GetAmendment(inNewLevel - 1);
        m_AmendmentID = Amendment?.ID;
    }

    public readonly string? LawyerID => m_LawyerID;
    public readonly string? AmendmentID => m_AmendmentID;

    /// <summary>Both ids are looked up (each missing one is logged); true when both were found.</summary>
    public bool Resolve(GameDB inDB)
    {
        Lawyer = inDB.GetLawyer(m_LawyerID);
        Amendment = inDB.GetAmendment(m_AmendmentID);
        return Lawyer is not null && Amendment is not null;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("lawyerID", ref m_LawyerID);
        ioSerializer.Serialize("amendmentID", ref m_AmendmentID);
    }

    /// <summary>Diagnostics only: names the lawyer and the title key of the amendment learned.</summary>
    public override readonly string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is now level {1}! {0} learned \"{2}\"!",
            Lawyer?.Avatar.FullName ?? m_LawyerID, LevelOf(), Amendment?.Title ?? m_AmendmentID);

    private readonly int LevelOf()
    {
        if (Lawyer is null || m_AmendmentID is null)
            return 0;
        for (int i = 0; i < Lawyer.AmendmentIDs.Count; i++)
            if (string.Equals(Lawyer.AmendmentIDs[i], m_AmendmentID, StringComparison.Ordinal))
                return i + 1;
        return 0;
    }
}
