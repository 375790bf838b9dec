/*
 * Holds the catalogue record of a pair of glasses: its drawings and an optional colour list, which
 * AvatarUIUtils indexes with the look's glasses colour.
 */
using System.Text;
using Stage;

namespace ORVEN.World.Avatar;

public sealed class GlassesData : RegionData
{
    public PartData Glasses;
    public Color[]? Colors;

    public GlassesData() { }

    public GlassesData(string inID, Gender inGender) : base(inID, inGender) { }

    public int CompareTo(GlassesData? inOther) => base.CompareTo(inOther);

    public override void Validate(StringBuilder ioText)
    {
        base.Validate(ioText);
        ValidatePart(ioText, "Glasses", string.Empty, Glasses);
    }
}
