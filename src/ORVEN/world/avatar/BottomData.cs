/*
 * Holds the catalogue record of a bottom: separate standing and sitting leg drawings, optional
 * colours and a skirt flag set only through the constructor, with id, matching and ordering
 * inherited from RegionData.
 */
using System.Text;
using Stage;

namespace ORVEN.World.Avatar;

public sealed class BottomData : RegionData
{
    public PartData LegClose;
    public PartData LegFar;
    public PartData SitLegClose;
    public PartData SitLegFar;
    public Color[]? Colors;
    private bool m_ForSkirt;

    public BottomData() { }

    public BottomData(string inID, Gender inGender, bool inbSkirt) : base(inID, inGender)
    {
        m_ForSkirt = inbSkirt;
    }

    /// <summary>The bottom is a skirt.</summary>
    public bool ForSkirt => m_ForSkirt;

    public int CompareTo(BottomData? inOther) => base.CompareTo(inOther);

    /// <summary>
    /// The base call comes first so a missing id heads the report; a gap then reads like "[Bottom]
    /// b1 -&gt; Missing LegFar Back".
    /// </summary>
    public override void Validate(StringBuilder ioText)
    {
        base.Validate(ioText);
        ValidatePart(ioText, "Bottom", "LegClose", LegClose);
        ValidatePart(ioText, "Bottom", "LegFar", LegFar);
        ValidatePart(ioText, "Bottom", "SitLegClose", SitLegClose);
        ValidatePart(ioText, "Bottom", "SitLegFar", SitLegFar);
    }
}
