/*
 * Describes one amendment and gives amendments an order. Serialize or the long constructor fills
 * the stored fields, then GameDB.Resolve calls Resolve, which derives the number from the id;
 * until then Number is 0 and CompareTo can order by id alone. A filtered database holds the same
 * objects and is not resolved again, so it relies on the number parsed for the full one.
 */
using System.Globalization;
using Stage;
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>
/// One amendment, the right a case names. Its id is one leading character, the amendment number in
/// decimal digits, an underscore and a name ("A14_EqualProtection").
/// </summary>
public sealed class AmendmentData : ISerializedResolvable, ISerializedObject, IFilteredContent, ISerializedVersion,
    IComparable<AmendmentData>, IOptimizableContent
{
    public const ushort VERSION_COLOR = 2;
    public const ushort VERSION_ABBREVIATIONS = 3;
    /// <summary>
    /// Equal to VERSION_ABBREVIATIONS, so a version 2 record has a color but neither a short number
    /// nor groups.
    /// </summary>
    public const ushort VERSION_GROUPING = 3;

    private string? m_ID;
    private string? m_NumberText;
    private string? m_NumberTextShort;
    private Color m_Color;
    private string? m_Title;
    private string? m_Description;
    private string? m_GroupORVEN;
    private string? m_GroupBOR;
    private ContentRestriction m_Restriction;
    /// <summary>
    /// Not serialized; Resolve computes it from m_ID.
    /// </summary>
    private int m_Number;

    public AmendmentData() { }

    public AmendmentData(string inID, string inNumberText, string inNumberTextShort, Color inColor, string inTitle,
        string inDescription, string inGroupORVEN, string inGroupBOR, ContentRestriction inRestriction)
    {
        m_ID = inID;
        m_NumberText = inNumberText;
        m_NumberTextShort = inNumberTextShort;
        m_Color = inColor;
        m_Title = inTitle;
        m_Description = inDescription;
        m_GroupORVEN = inGroupORVEN;
        m_GroupBOR = inGroupBOR;
        m_Restriction = inRestriction;
    }

    /// <summary>
    /// Null until the constructor or Serialize sets it. GameDB uses it as a dictionary key, where
    /// null throws.
    /// </summary>
    public string ID => m_ID!;
    public int Number => m_Number;
    public string? NumberText => m_NumberText;
    public string? NumberTextShort => m_NumberTextShort;
    public Color Color => m_Color;
    public string? Title => m_Title;
    public string? Description => m_Description;
    public ContentRestriction Restriction => m_Restriction;

    /// <summary>
    /// Higher than the thresholds tested in Serialize, so a record of this version carries all the
    /// fields.
    /// </summary>
    public ushort Version => 4;

    /// <summary>
    /// Only the exact value BoR selects the BOR group; a combined mask such as Both gets the ORVEN
    /// group.
    /// </summary>
    public string? GetAmendmentGroup(GameMode inMode) => inMode == GameMode.BoR ? m_GroupBOR : m_GroupORVEN;

    /// <summary>Parses the number between the leading character and the first underscore; 0 and false when it does not parse.</summary>
    public bool Resolve(GameDB inDB)
    {
        m_Number = ParseNumber(m_ID, out bool parsed);
        return parsed;
    }

    internal static int ParseNumber(string? inID, out bool outParsed)
    {
        outParsed = false;
        if (inID is null || inID.Length < 2)
            return 0;
        // The search starts at 1, so a leading underscore is not taken for the end. In
        // "A14_EqualProtection" end is 3 and the slice from 1 has length 2, "14"; "A14" without an
        // underscore also gives 14.
        int end = inID.IndexOf('_', 1);
        ReadOnlySpan<char> digits = end < 0 ? inID.AsSpan(1) : inID.AsSpan(1, end - 1);
        // NumberStyles.None refuses signs and spaces. An empty slice ("A_x") and a number too
        // large for int fail as well.
        outParsed = int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int number);
        return outParsed ? number : 0;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref m_ID);
        ioSerializer.Serialize("number", ref m_NumberText);
        if (RecordVersion.AtLeast(ioSerializer, VERSION_ABBREVIATIONS))
            ioSerializer.Serialize("numberShort", ref m_NumberTextShort);
        if (RecordVersion.AtLeast(ioSerializer, VERSION_COLOR))
            ioSerializer.Serialize("color", ref m_Color, Color.White);
        ioSerializer.Serialize("title", ref m_Title);
        ioSerializer.Serialize("description", ref m_Description);
        ioSerializer.Object("restrict", ref m_Restriction, FieldOptions.Optional);
        // A new record read without groups keeps both null, and GameDB.GetAssociatedAmendments
        // treats two null groups as equal.
        if (RecordVersion.AtLeast(ioSerializer, VERSION_GROUPING))
        {
            ioSerializer.Serialize("groupORVEN", ref m_GroupORVEN);
            ioSerializer.Serialize("groupBOR", ref m_GroupBOR);
        }
    }

    public bool Filter(GameDB.FilterParams inParams) => m_Restriction.Filter(inParams);

    /// <summary>By number, then by id.</summary>
    public int CompareTo(AmendmentData? inOther)
    {
        if (inOther is null)
            return 1;
        int byNumber = m_Number.CompareTo(inOther.m_Number);
        return byNumber != 0 ? byNumber : string.CompareOrdinal(m_ID, inOther.m_ID);
    }

    public void OptimizeContent()
    {
        // The id is left out because look-ups and CaseData.Matches compare it exactly.
        ContentText.Optimize(ref m_NumberText);
        ContentText.Optimize(ref m_Title);
        ContentText.Optimize(ref m_Description);
        ContentText.Optimize(ref m_NumberTextShort);
        ContentText.Optimize(ref m_GroupORVEN);
        ContentText.Optimize(ref m_GroupBOR);
    }
}
