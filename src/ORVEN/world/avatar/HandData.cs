/*
 * Holds the catalogue record of a pair of hands, near and far, and reports a missing id before up
 * to four missing drawings.
 */
using System.Text;

namespace ORVEN.World.Avatar;

public sealed class HandData : RegionData
{
    public PartData Close;
    public PartData Far;

    public HandData() { }

    public HandData(string inID, Gender inGender) : base(inID, inGender) { }

    public int CompareTo(HandData? inOther) => base.CompareTo(inOther);

    public override void Validate(StringBuilder ioText)
    {
        base.Validate(ioText);
        ValidatePart(ioText, "Hand", "Close", Close);
        ValidatePart(ioText, "Hand", "Far", Far);
    }
}
