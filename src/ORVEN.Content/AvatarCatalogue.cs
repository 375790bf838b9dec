using System.Numerics;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The avatar catalogue: client heads with the traits the cases ask for, the lawyers' own heads
/// (ids beginning with "L", never drawn for clients), torsos, bottoms, hands and glasses, each with
/// a small placeholder drawing per side.
/// </summary>
public static class AvatarCatalogue
{
    private const AvatarAttribute HAIR = AvatarAttribute.HasHair;

    public static AvatarDB Build()
    {
        var db = new AvatarDB();
        db.SetHeads([
            Head("M01", Gender.Male, AvatarAttribute.LightSkin | AvatarAttribute.StraightHair | HAIR),
            Head("M02", Gender.Male, AvatarAttribute.MediumSkin | AvatarAttribute.Hispanic | AvatarAttribute.BlackHair | HAIR),
            Head("M03", Gender.Male, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.BlackHair | HAIR),
            Head("M04", Gender.Male, AvatarAttribute.LightSkin | AvatarAttribute.Old, glasses: true),
            Head("M05", Gender.Male, AvatarAttribute.MediumSkin | AvatarAttribute.Asian | AvatarAttribute.Young | AvatarAttribute.BlackHair | HAIR),
            Head("M06", Gender.Male, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.Old, glasses: true),
            Head("M07", Gender.Male, AvatarAttribute.LightSkin | AvatarAttribute.RedHair | AvatarAttribute.Young | HAIR),
            Head("F01", Gender.Female, AvatarAttribute.LightSkin | AvatarAttribute.RedHair | HAIR),
            Head("F02", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.Hispanic | AvatarAttribute.BlackHair | HAIR),
            Head("F03", Gender.Female, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.BlackHair | HAIR),
            Head("F04", Gender.Female, AvatarAttribute.LightSkin | AvatarAttribute.Old | HAIR, glasses: true),
            Head("F05", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.Asian | AvatarAttribute.Young | AvatarAttribute.StraightHair | HAIR),
            Head("F06", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.HeadCovering),
            Head("F07", Gender.Female, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.Young | HAIR),
            Head("F08", Gender.Female, AvatarAttribute.DarkSkin | AvatarAttribute.Old | HAIR, glasses: true),
            Head("N01", Gender.Neutral, AvatarAttribute.LightSkin | AvatarAttribute.Young | HAIR),
            Head("N02", Gender.Neutral, AvatarAttribute.MediumSkin | HAIR, glasses: true),
            // The lawyers' own heads.
            Head("LH01", Gender.Male, 0, glasses: true), Head("LH02", Gender.Female, 0), Head("LH03", Gender.Female, 0),
            Head("LH04", Gender.Female, 0, glasses: true), Head("LH05", Gender.Male, 0), Head("LH06", Gender.Female, 0),
            Head("LH07", Gender.Male, 0, glasses: true), Head("LH08", Gender.Female, 0), Head("LH09", Gender.Female, 0),
            Head("LH10", Gender.Female, 0),
        ]);
        db.SetTorsos([
            Torso("T01", Gender.Male, false), Torso("T02", Gender.Female, false), Torso("T03", Gender.Neutral, false),
            Torso("T04", Gender.Female, true),
            Torso(AvatarDB.LAWYER_SUIT_MALE, Gender.Male, false), Torso(AvatarDB.LAWYER_SUIT_FEMALE, Gender.Female, false),
        ]);
        db.SetBottoms([
            Bottom("B01", Gender.Male, false), Bottom("B02", Gender.Neutral, false), Bottom("B03", Gender.Neutral, false),
            Bottom("B04", Gender.Female, false), Bottom("B05", Gender.Female, true),
            Bottom(AvatarDB.LAWYER_SUIT_MALE, Gender.Male, false), Bottom(AvatarDB.LAWYER_SUIT_FEMALE, Gender.Female, false),
        ]);
        db.SetHands([Hand(AvatarData.DEFAULT_HANDS_MALE, Gender.Male), Hand(AvatarData.DEFAULT_HANDS_OTHER, Gender.Neutral)]);
        db.SetGlasses([Glasses("G01"), Glasses("G02")]);
        db.Preprocess();
        return db;
    }

    private static readonly Color[] s_Cloth =
    [
        new(0.20f, 0.30f, 0.55f), new(0.55f, 0.20f, 0.20f), new(0.25f, 0.45f, 0.30f), new(0.40f, 0.40f, 0.40f),
    ];

    private static PartData Part(string inName, int inWidth, int inHeight) =>
        new(Placeholder(inName + "_Front", inWidth, inHeight), Placeholder(inName + "_Back", inWidth, inHeight));

    /// <summary>A flat grey drawing of the part's size, pivot at the centre.</summary>
    private static Sprite Placeholder(string inName, int inWidth, int inHeight)
    {
        var texture = new Texture2D(inWidth, inHeight);
        var pixels = new Color[inWidth * inHeight];
        System.Array.Fill(pixels, new Color(0.8f, 0.8f, 0.8f, 1f));
        texture.SetPixels(pixels);
        Sprite sprite = Sprite.Create(texture, 32f);
        sprite.Name = inName;
        return sprite;
    }

    private static HeadData Head(string inID, Gender inGender, AvatarAttribute inAttributes, bool glasses = false)
    {
        Color skin = (inAttributes & AvatarAttribute.DarkSkin) != 0 ? new Color(0.45f, 0.30f, 0.20f)
            : (inAttributes & AvatarAttribute.MediumSkin) != 0 ? new Color(0.75f, 0.55f, 0.40f)
            : new Color(0.95f, 0.80f, 0.70f);
        return new HeadData(inID, inGender)
        {
            Attributes = inAttributes,
            Head = Part("Head_" + inID, 32, 32),
            GlassesEnabled = new EnabledData(glasses, false),
            GlassesMount = new OffsetData(new Vector3(0f, 0.12f, -0.01f), new Vector3(0f, 0.12f, 0.01f)),
            GlassesRotation = new FloatData(0f, 0f),
            HelpedIndicatorMount = new OffsetData(new Vector3(0f, 0.45f, 0f), new Vector3(0f, 0.45f, 0f)),
            RageIndicatorMount = new OffsetData(new Vector3(0.2f, 0.4f, 0f), new Vector3(-0.2f, 0.4f, 0f)),
            SkinTint = skin,
        };
    }

    private static TorsoData Torso(string inID, Gender inGender, bool inbSkirt) =>
        new(inID, inGender, inbSkirt)
        {
            Body = Part("Body_" + inID, 32, 40),
            Neck = Part("Neck_" + inID, 8, 8),
            NeckEnabled = new EnabledData(true, true),
            NeckOffset = new OffsetData(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.3f, 0f)),
            ArmClose = Part("ArmClose_" + inID, 10, 30),
            ArmFar = Part("ArmFar_" + inID, 10, 30),
            Colors = s_Cloth,
        };

    private static BottomData Bottom(string inID, Gender inGender, bool inbSkirt) =>
        new(inID, inGender, inbSkirt)
        {
            LegClose = Part("LegClose_" + inID, 12, 36),
            LegFar = Part("LegFar_" + inID, 12, 36),
            SitLegClose = Part("SitLegClose_" + inID, 24, 14),
            SitLegFar = Part("SitLegFar_" + inID, 24, 14),
            Colors = s_Cloth,
        };

    private static HandData Hand(string inID, Gender inGender) =>
        new(inID, inGender) { Close = Part("HandClose_" + inID, 8, 8), Far = Part("HandFar_" + inID, 8, 8) };

    private static GlassesData Glasses(string inID) =>
        new(inID, Gender.Neutral)
        {
            Glasses = Part("Glasses_" + inID, 20, 8),
            Colors = [Color.Black, new Color(0.55f, 0.35f, 0.15f)],
        };
}
