using System.Text;

namespace ORVEN.World.Avatar;

/// <summary>Base of the catalogue's part records: an id, who may wear the part, and its traits.</summary>
public abstract class RegionData
{
    protected string m_ID = string.Empty;
    protected Gender m_GenderRestriction = Gender.Neutral;
    public AvatarAttribute Attributes;

    protected RegionData() { }

    protected RegionData(string inID, Gender inGender)
    {
        m_ID = inID;
        m_GenderRestriction = inGender;
    }

    public string ID => m_ID;
    public Gender Gender => m_GenderRestriction;

    /// <summary>Invalid asks for nothing; otherwise the request and the restriction must share a bit.</summary>
    public bool MatchesGender(Gender inDesiredGender) =>
        inDesiredGender == Gender.Invalid || ((int)inDesiredGender & (int)m_GenderRestriction) != 0;

    /// <summary>An empty request, or a part without traits, fits; otherwise the part must carry every desired bit.</summary>
    public bool MatchesAttributes(AvatarAttribute inDesiredAttributes) =>
        inDesiredAttributes == 0 || Attributes == 0 || (Attributes & inDesiredAttributes) == inDesiredAttributes;

    public virtual int CompareTo(RegionData? inOther) =>
        inOther is null ? 1 : string.CompareOrdinal(m_ID, inOther.m_ID);

    /// <summary>Appends one line per problem: the missing id first, then each missing sprite.</summary>
    public virtual void Validate(StringBuilder ioText)
    {
        if (string.IsNullOrEmpty(m_ID))
            ioText.Append("Missing ID!\n");
    }

    protected void ValidatePart(StringBuilder ioText, string inKind, string inPart, PartData inData)
    {
        string prefix = "[" + inKind + "] " + m_ID + " -> Missing " + (inPart.Length == 0 ? string.Empty : inPart + " ");
        if (inData.Front is null)
            ioText.Append(prefix).Append("Front\n");
        if (inData.Back is null)
            ioText.Append(prefix).Append("Back\n");
    }
}
