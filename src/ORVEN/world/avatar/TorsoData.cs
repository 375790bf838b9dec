/*
 * Holds the catalogue record of a torso: body, neck and arm drawings, the neck's per-side
 * visibility and offset, optional colours, and a skirt requirement set only through the
 * constructor.
 */
using System.Text;
using Stage;

namespace ORVEN.World.Avatar;

public sealed class TorsoData : RegionData
{
    public PartData Body;
    public PartData Neck;
    public EnabledData NeckEnabled;
    public OffsetData NeckOffset;
    public PartData ArmClose;
    public PartData ArmFar;
    public Color[]? Colors;
    private bool m_NeedsSkirt;

    public TorsoData() { }

    public TorsoData(string inID, Gender inGender, bool inbSkirt) : base(inID, inGender)
    {
        m_NeedsSkirt = inbSkirt;
    }

    /// <summary>The torso is worn only with a skirt bottom.</summary>
    public bool NeedsSkirt => m_NeedsSkirt;

    public int CompareTo(TorsoData? inOther) => base.CompareTo(inOther);

    /// <summary>
    /// Appends to the caller's text, id first, so a complete record adds nothing; a missing sprite
    /// adds a line like "[Torso] t1 -&gt; Missing Body Front".
    /// </summary>
    public override void Validate(StringBuilder ioText)
    {
        base.Validate(ioText);
        ValidatePart(ioText, "Torso", "Body", Body);
        ValidatePart(ioText, "Torso", "ArmClose", ArmClose);
        ValidatePart(ioText, "Torso", "ArmFar", ArmFar);
    }
}
