/*
 * Holds the catalogue record of a head: its drawings, skin tint, and the per-side mounts and
 * rotation by which other things, such as glasses, are placed on it.
 */
using System.Text;
using Stage;

namespace ORVEN.World.Avatar;

public sealed class HeadData : RegionData
{
    public PartData Head;
    public EnabledData GlassesEnabled;
    public OffsetData GlassesMount;
    public FloatData GlassesRotation;
    public OffsetData HelpedIndicatorMount;
    public OffsetData RageIndicatorMount;
    public Color SkinTint = Color.White;

    public HeadData() { }

    public HeadData(string inID, Gender inGender) : base(inID, inGender) { }

    /// <summary>
    /// True when either side allows glasses, so a caller drawing one side must still check that
    /// side, as the portrait does.
    /// </summary>
    public bool SupportsGlasses => GlassesEnabled.Front || GlassesEnabled.Back;

    public int CompareTo(HeadData? inOther) => base.CompareTo(inOther);

    public override void Validate(StringBuilder ioText)
    {
        base.Validate(ioText);
        ValidatePart(ioText, "Head", string.Empty, Head);
    }
}
