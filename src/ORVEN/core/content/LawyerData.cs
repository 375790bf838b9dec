/*
 * Describes one hirable lawyer and answers which amendments that lawyer can argue at a given
 * level. Serialize fills the stored fields, including the amendment ids; Resolve then turns those
 * ids into records in a parallel array. MaxLevel, GetAmendment and both CanResolve overloads work
 * on that array, so they are only useful after Resolve. CompareTo orders lawyers for sorting and
 * falls back on the raw ids where amendments are unresolved.
 */
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>A lawyer that can be hired: name and look, the amendments it learns in order, ratings and cost.</summary>
public sealed class LawyerData : ISerializedResolvable, ISerializedObject, IFilteredContent, IComparable<LawyerData>,
    IStringBankSource, ISerializedVersion, IOptimizableContent
{

    private string? m_ID;
    private AvatarData? m_Actor;
    private string?[]? m_AmendmentIDs;
    private string? m_Bio;
    private string? m_Description;
    private int m_Speed;
    private int m_Fame;
    private int m_Cost;
    internal bool m_PotentialPartner;
    private ContentRestriction m_Restriction;
    /// <summary>
    /// Starts empty instead of null, so before Resolve MaxLevel is 0 and CanResolve answers false
    /// without throwing.
    /// </summary>
    private AmendmentData?[] m_Amendments = [];

    public LawyerData() { }

    public LawyerData(string inID, AvatarData inActor, string[] inAmendmentIDs, string inBio, string inDescription,
        int inSpeed, int inFame, int inCost, bool inbPotentialPartner, ContentRestriction inRestriction)
    {
        m_ID = inID;
        m_Actor = inActor;
        m_AmendmentIDs = inAmendmentIDs;
        m_Bio = inBio;
        m_Description = inDescription;
        m_Speed = inSpeed;
        m_Fame = inFame;
        m_Cost = inCost;
        m_PotentialPartner = inbPotentialPartner;
        m_Restriction = inRestriction;
    }

    public string ID => m_ID!;
    public AvatarData Avatar => m_Actor!;
    public string? Bio => m_Bio;
    public string? Description => m_Description;
    public int Speed => m_Speed;
    public int Fame => m_Fame;
    public int Cost => m_Cost;
    public bool PotentialPartner => m_PotentialPartner;
    public int MaxLevel => m_Amendments.Length;
    public ContentRestriction Restriction => m_Restriction;
    /// <summary>The learning order as stored, before resolving.</summary>
    public IReadOnlyList<string?> AmendmentIDs => m_AmendmentIDs ?? [];

    public ushort Version => 2;

    /// <summary>The resolved amendment at a zero-based index of the learning order (callers pass level - 1).</summary>
    public AmendmentData? GetAmendment(int inIndex) => m_Amendments[inIndex];

    /// <summary>
    /// Keeps each amendment at the index of its id, leaving null where the lookup fails, so levels
    /// still line up. With three ids of which the second is unknown, the array holds record, null,
    /// record and the result is false. A null id list gives an empty array and true.
    /// </summary>
    public bool Resolve(GameDB inDB)
    {
        m_Actor?.Resolve(inDB);
        string?[] ids = m_AmendmentIDs ?? [];
        m_Amendments = new AmendmentData?[ids.Length];
        bool result = true;
        for (int i = 0; i < ids.Length; i++)
        {
            m_Amendments[i] = inDB.GetAmendment(ids[i]);
            result &= m_Amendments[i] is not null;
        }
        return result;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref m_ID);
        ioSerializer.Object("actor", ref m_Actor);
        ioSerializer.Array("amendments", ref m_AmendmentIDs);
        ioSerializer.Serialize("bio", ref m_Bio);
        ioSerializer.Serialize("description", ref m_Description);
        ioSerializer.Serialize("speed", ref m_Speed);
        ioSerializer.Serialize("fame", ref m_Fame);
        ioSerializer.Serialize("cost", ref m_Cost, 0);
        // A version 1 record lacks this key, so the flag keeps the value it had, which is false on
        // a new instance.
        if (RecordVersion.AtLeast(ioSerializer, 2))
            ioSerializer.Serialize("partner", ref m_PotentialPartner, false);
        ioSerializer.Object("restrict", ref m_Restriction, FieldOptions.Optional);
    }

    public bool Filter(GameDB.FilterParams inParams) => m_Restriction.Filter(inParams);

    /// <summary>Whether one of the first <paramref name="inLevel"/> amendments of the learning order is the case's right.</summary>
    public bool CanResolve(CaseData inCase, int inLevel)
    {
        // The level is capped by the number of amendments: level 5 with 3 amendments checks
        // indexes 0 to 2, and level 0 or below checks none and returns false.
        int count = Math.Min(inLevel, m_Amendments.Length);
        for (int i = 0; i < count; i++)
        {
            AmendmentData? amendment = m_Amendments[i];
            if (amendment is not null && inCase.Matches(amendment))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Compares by reference, so the amendment must be the very instance that Resolve stored; an
    /// equal copy from elsewhere does not match.
    /// </summary>
    public bool CanResolve(AmendmentData inAmendment, int inLevel)
    {
        int count = Math.Min(inLevel, m_Amendments.Length);
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(m_Amendments[i], inAmendment))
                return true;
        }
        return false;
    }

    public void RegisterVariables(ref IStringBank ioBank)
    {
        // Without an actor the names become empty strings and the gender flag false, so the macros
        // are set in either case.
        ioBank.Set(DynamicMacros.LAWYER_NAME, m_Actor?.FullName ?? string.Empty);
        ioBank.Set(DynamicMacros.LAWYER_LASTNAME, m_Actor?.LastName ?? string.Empty);
        ioBank.Set(DynamicMacros.LAWYER_GENDER_MALE, m_Actor is not null && m_Actor.Gender == Gender.Male);
    }

    /// <summary>
    /// By cost; on equal cost by the first amendment learned, then by full name. Names compare
    /// ordinally so the hiring list has one order on every machine.
    /// </summary>
    public int CompareTo(LawyerData? inOther)
    {
        if (inOther is null)
            return 1;
        int byCost = m_Cost.CompareTo(inOther.m_Cost);
        if (byCost != 0)
            return byCost;
        // Read from the stored ids, not the resolved array, so the tie-break can tell lawyers
        // apart before Resolve too. A lawyer with no amendments gives null here.
        string? firstA = AmendmentIDs.Count > 0 ? AmendmentIDs[0] : null;
        string? firstB = inOther.AmendmentIDs.Count > 0 ? inOther.AmendmentIDs[0] : null;
        if (!string.Equals(firstA, firstB, StringComparison.Ordinal))
        {
            AmendmentData? a = m_Amendments.Length > 0 ? m_Amendments[0] : null;
            AmendmentData? b = inOther.m_Amendments.Length > 0 ? inOther.m_Amendments[0] : null;
            if (a is not null)
                return a.CompareTo(b);
            // Only the other side is resolved here, so this lawyer sorts first. When neither is,
            // the ids decide, and CompareOrdinal puts null before any string.
            if (b is not null)
                return -1;
            return string.CompareOrdinal(firstA, firstB);
        }
        return string.CompareOrdinal(m_Actor?.FullName, inOther.m_Actor?.FullName);
    }

    public void OptimizeContent()
    {
        // The amendment ids are left alone, since Resolve needs them as lookup keys.
        m_Actor?.OptimizeContent();
        ContentText.Optimize(ref m_Bio);
        ContentText.Optimize(ref m_Description);
    }
}
