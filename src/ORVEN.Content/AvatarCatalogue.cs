/*
 * Draws the wardrobe of the game's people in code and hands it over as one filled AvatarDB. Build
 * lists the records. The record helpers (Head, Torso, Bottom, Hand, Glasses) turn an id and a
 * trait or style into colours, have the drawing helpers paint them pixel by pixel, and store the
 * results as front and back sprites. A head's look follows from its attributes unless the list
 * overrides it, while clothes follow from a style. The static colours are shared by the painters
 * and are only read, and Preprocess runs once the tables are set.
 */
using System.Numerics;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The avatar catalogue: client heads with the traits the cases ask for, the lawyers' own heads and
/// torsos (ids beginning with "L", never drawn for clients), torsos, bottoms, hands, glasses, the
/// lawyers' suits and the character creator's bodies (a torso and a bottom of one id), each drawn
/// in code for both sides at 32 pixels per unit. Heads carry their own skin and hair; clothes are
/// drawn in light shades for their colour lists to tint; hands and necks are white, for the skin.
/// </summary>
public static class AvatarCatalogue
{
    private const AvatarAttribute HAIR = AvatarAttribute.HasHair;

    /// <summary>The character creator's bodies.</summary>
    public static readonly string[] PLAYER_BODIES = ["P01", "P02", "P03"];

    /// <summary>The lawyers' own heads.</summary>
    public static readonly string[] LAWYER_HEADS = ["LH01", "LH02", "LH03", "LH04", "LH05", "LH06", "LH07", "LH08", "LH09", "LH10"];

    /// <summary>
    /// The lawyers' own torsos. The boot withdraws every lawyer's look from the random pools, so
    /// lawyers wearing client torsos would leave clients without any.
    /// </summary>
    public static readonly string[] LAWYER_TORSOS = ["LT01", "LT02", "LT03", "LT04"];

    /// <summary>Torsos and bottoms that no client wears: the lawyers' clothes, the suits and the creator's bodies.</summary>
    public static readonly string[] RESERVED_CLOTHES =
        [.. LAWYER_TORSOS, AvatarDB.LAWYER_SUIT_MALE, AvatarDB.LAWYER_SUIT_FEMALE, .. PLAYER_BODIES];

    /// <summary>
    /// Draws the sprites anew on each call and returns a new database; nothing is cached here, so a
    /// caller should keep the result. An id in LAWYER_HEADS, LAWYER_TORSOS or PLAYER_BODIES needs a
    /// record of the same id in the lists below, and a PLAYER_BODIES id needs one among both torsos
    /// and bottoms.
    /// </summary>
    public static AvatarDB Build()
    {
        var db = new AvatarDB();
        // The attributes describe a client's head and also decide how it is drawn, so changing a
        // flag changes the picture. M04 has Old but not HAIR and comes out bald with grey sides.
        // F09 and N02 name their style, N02 because a neutral head would otherwise get short hair.
        // Lawyers' heads carry no attributes, so their skin and hair must be given, or they would
        // fall back to light and brown.
        db.SetHeads([
            Head("M01", Gender.Male, AvatarAttribute.LightSkin | AvatarAttribute.StraightHair | HAIR),
            Head("M02", Gender.Male, AvatarAttribute.MediumSkin | AvatarAttribute.Hispanic | AvatarAttribute.BlackHair | HAIR),
            Head("M03", Gender.Male, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.BlackHair | HAIR),
            Head("M04", Gender.Male, AvatarAttribute.LightSkin | AvatarAttribute.Old),
            Head("M05", Gender.Male, AvatarAttribute.MediumSkin | AvatarAttribute.Asian | AvatarAttribute.Young | AvatarAttribute.BlackHair | HAIR),
            Head("M06", Gender.Male, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.Old),
            Head("M07", Gender.Male, AvatarAttribute.LightSkin | AvatarAttribute.RedHair | AvatarAttribute.Young | HAIR),
            Head("M08", Gender.Male, AvatarAttribute.MediumSkin | AvatarAttribute.Hispanic | AvatarAttribute.Old),
            Head("F01", Gender.Female, AvatarAttribute.LightSkin | AvatarAttribute.RedHair | HAIR),
            Head("F02", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.Hispanic | AvatarAttribute.BlackHair | HAIR),
            Head("F03", Gender.Female, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.BlackHair | HAIR),
            Head("F04", Gender.Female, AvatarAttribute.LightSkin | AvatarAttribute.Old | HAIR),
            Head("F05", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.Asian | AvatarAttribute.Young | AvatarAttribute.StraightHair | HAIR),
            Head("F06", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.HeadCovering),
            Head("F07", Gender.Female, AvatarAttribute.DarkSkin | AvatarAttribute.Black | AvatarAttribute.Young | HAIR),
            Head("F08", Gender.Female, AvatarAttribute.DarkSkin | AvatarAttribute.Old | HAIR),
            Head("F09", Gender.Female, AvatarAttribute.MediumSkin | AvatarAttribute.Hispanic | AvatarAttribute.Young | HAIR, inStyle: HairStyle.Long),
            Head("N01", Gender.Neutral, AvatarAttribute.LightSkin | AvatarAttribute.Young | HAIR),
            Head("N02", Gender.Neutral, AvatarAttribute.MediumSkin | HAIR, inStyle: HairStyle.Long),
            // The lawyers' own heads.
            Head("LH01", Gender.Male, 0, inSkin: Skin.Light, inHair: s_Brown),
            Head("LH02", Gender.Female, 0, inSkin: Skin.Dark, inHair: s_Black, glasses: false),
            Head("LH03", Gender.Female, 0, inSkin: Skin.Light, inHair: s_Blond, glasses: false),
            Head("LH04", Gender.Female, 0, inSkin: Skin.Medium, inHair: s_Grey),
            Head("LH05", Gender.Male, 0, inSkin: Skin.Dark, inHair: s_Black, glasses: false),
            Head("LH06", Gender.Female, 0, inSkin: Skin.Medium, inHair: s_Brown, glasses: false),
            Head("LH07", Gender.Male, 0, inSkin: Skin.Light, inHair: s_Grey),
            Head("LH08", Gender.Female, 0, inSkin: Skin.Light, inHair: s_Red, glasses: false),
            Head("LH09", Gender.Female, 0, inSkin: Skin.Dark, inHair: s_Brown, glasses: false),
            Head("LH10", Gender.Female, 0, inSkin: Skin.Medium, inHair: s_Black, glasses: false),
        ]);
        // The suit ids and P01 to P03 come again among the bottoms, which makes a whole outfit of
        // one id. The flag is the skirt flag: the two dresses set it here, and B05 is the bottom
        // that sets it.
        db.SetTorsos([
            Torso("T01", Gender.Male, false, TopStyle.Shirt), Torso("T02", Gender.Female, false, TopStyle.Blouse),
            Torso("T03", Gender.Neutral, false, TopStyle.Hoodie), Torso("T04", Gender.Female, true, TopStyle.Dress),
            Torso(AvatarDB.LAWYER_SUIT_MALE, Gender.Male, false, TopStyle.SuitWithTie),
            Torso(AvatarDB.LAWYER_SUIT_FEMALE, Gender.Female, false, TopStyle.Suit),
            Torso("P01", Gender.Male, false, TopStyle.Shirt), Torso("P02", Gender.Female, false, TopStyle.Blouse),
            Torso("P03", Gender.Neutral, false, TopStyle.Hoodie),
            Torso("LT01", Gender.Male, false, TopStyle.ShirtAndTie), Torso("LT02", Gender.Female, false, TopStyle.Cardigan),
            Torso("LT03", Gender.Neutral, false, TopStyle.Vest), Torso("LT04", Gender.Female, true, TopStyle.Dress),
        ]);
        db.SetBottoms([
            Bottom("B01", Gender.Male, false, LegStyle.Trousers), Bottom("B02", Gender.Neutral, false, LegStyle.Jeans),
            Bottom("B03", Gender.Neutral, false, LegStyle.Trousers), Bottom("B04", Gender.Female, false, LegStyle.Slim),
            Bottom("B05", Gender.Female, true, LegStyle.Skirt),
            Bottom(AvatarDB.LAWYER_SUIT_MALE, Gender.Male, false, LegStyle.Suit),
            Bottom(AvatarDB.LAWYER_SUIT_FEMALE, Gender.Female, false, LegStyle.Suit),
            Bottom("P01", Gender.Male, false, LegStyle.Trousers), Bottom("P02", Gender.Female, false, LegStyle.Slim),
            Bottom("P03", Gender.Neutral, false, LegStyle.Jeans),
        ]);
        db.SetHands([Hand(AvatarData.DEFAULT_HANDS_MALE, Gender.Male), Hand(AvatarData.DEFAULT_HANDS_OTHER, Gender.Neutral)]);
        db.SetGlasses([Glasses("G01", false), Glasses("G02", true)]);
        // Comes after the five tables are set, so that it works on the full catalogue; a record
        // added to the lists above needs no further step here.
        db.Preprocess();
        return db;
    }

    // ---- colours ----

    private enum Skin { Light, Medium, Dark }

    /// <summary>
    /// Bald has no case of its own in FaceFront, where it is the default branch; a new style
    /// without a case there would be drawn without hair too.
    /// </summary>
    private enum HairStyle { Short, Long, Bald, Covered }

    /// <summary>
    /// SuitWithTie and Suit share the default branch of BodyFront. A new style without a case there
    /// would get a suit's front, but a light back and light sleeves, because BodyBack and Torso
    /// test for the two suit styles by name.
    /// </summary>
    private enum TopStyle { Shirt, Blouse, Hoodie, Dress, ShirtAndTie, Cardigan, Vest, SuitWithTie, Suit }

    /// <summary>
    /// Trousers are the default branch of Leg, so a new style without a case is drawn as trousers.
    /// </summary>
    private enum LegStyle { Trousers, Jeans, Slim, Skirt, Suit }

    private static readonly Color s_Brown = new(0.40f, 0.25f, 0.12f);
    private static readonly Color s_Black = new(0.09f, 0.08f, 0.08f);
    private static readonly Color s_Red = new(0.72f, 0.27f, 0.10f);
    private static readonly Color s_Grey = new(0.74f, 0.74f, 0.72f);
    /// <summary>
    /// HairOf does not return this colour; a head gets it only by naming it, as LH03 does.
    /// </summary>
    private static readonly Color s_Blond = new(0.86f, 0.72f, 0.38f);
    private static readonly Color s_Scarf = new(0.38f, 0.22f, 0.52f);
    private static readonly Color s_Eye = new(0.12f, 0.10f, 0.10f);
    private static readonly Color s_Lips = new(0.62f, 0.28f, 0.28f);
    /// <summary>
    /// Not pure white, so that Shade can set folds, seams and hems off against it while the colour
    /// lists still tint it clearly.
    /// </summary>
    private static readonly Color s_Cloth = new(0.96f, 0.96f, 0.96f);
    private static readonly Color s_Shoe = new(0.16f, 0.13f, 0.12f);
    /// <summary>
    /// Painted into the suit sprites themselves, unlike the light cloth of the other clothes; that
    /// is why suits take s_SuitShades and not s_Tops or s_Bottoms, which would darken it a second
    /// time.
    /// </summary>
    private static readonly Color s_SuitCloth = new(0.18f, 0.21f, 0.32f);
    private static readonly Color s_Tie = new(0.62f, 0.10f, 0.14f);

    private static readonly Color[] s_Tops =
    [
        new(0.22f, 0.35f, 0.62f), new(0.62f, 0.22f, 0.22f), new(0.27f, 0.52f, 0.33f),
        new(0.85f, 0.70f, 0.25f), new(0.50f, 0.32f, 0.60f), new(0.92f, 0.92f, 0.90f),
    ];

    private static readonly Color[] s_Bottoms =
    [
        new(0.20f, 0.24f, 0.40f), new(0.62f, 0.55f, 0.40f), new(0.22f, 0.22f, 0.24f),
        new(0.45f, 0.45f, 0.48f), new(0.42f, 0.30f, 0.20f),
    ];

    // Suits keep their own cloth; their list only shades it, since the look's colours stay when a
    // lawyer changes into the suit.
    private static readonly Color[] s_SuitShades = [Color.White, new(0.86f, 0.88f, 1f), new(1f, 0.88f, 0.88f)];

    /// <summary>
    /// Tints for the frames, which are drawn in white.
    /// </summary>
    private static readonly Color[] s_Frames = [new(0.10f, 0.10f, 0.10f), new(0.55f, 0.35f, 0.15f), new(0.70f, 0.15f, 0.20f)];

    private static Color SkinColor(Skin inSkin) => inSkin switch
    {
        Skin.Dark => new Color(0.45f, 0.30f, 0.20f),
        Skin.Medium => new Color(0.78f, 0.58f, 0.42f),
        _ => new Color(0.96f, 0.82f, 0.72f),
    };

    /// <summary>
    /// The darker flag wins if a head has several, and a head with none counts as light.
    /// </summary>
    private static Skin SkinOf(AvatarAttribute inAttributes) =>
        (inAttributes & AvatarAttribute.DarkSkin) != 0 ? Skin.Dark
        : (inAttributes & AvatarAttribute.MediumSkin) != 0 ? Skin.Medium
        : Skin.Light;

    /// <summary>
    /// A named hair colour goes before age: Old with BlackHair would stay black, and Old alone
    /// gives grey, as for F04. Without any of the three flags the hair is brown, as for F05.
    /// </summary>
    private static Color HairOf(AvatarAttribute inAttributes) =>
        (inAttributes & AvatarAttribute.RedHair) != 0 ? s_Red
        : (inAttributes & AvatarAttribute.BlackHair) != 0 ? s_Black
        : (inAttributes & AvatarAttribute.Old) != 0 ? s_Grey
        : s_Brown;

    /// <summary>
    /// The order matters. The covering is tested first because F06 has it without HAIR and would
    /// otherwise be bald. No attributes at all means that nothing is known, not that hair is
    /// missing, so lawyers' heads pass on to the gender: long for female, short for male and
    /// neutral.
    /// </summary>
    private static HairStyle StyleOf(Gender inGender, AvatarAttribute inAttributes) =>
        (inAttributes & AvatarAttribute.HeadCovering) != 0 ? HairStyle.Covered
        : inAttributes != 0 && (inAttributes & HAIR) == 0 ? HairStyle.Bald
        : inGender == Gender.Female ? HairStyle.Long
        : HairStyle.Short;

    // ---- records ----

    // A head wears glasses unless it says otherwise: the character creator offers them on every head it offers.
    private static HeadData Head(string inID, Gender inGender, AvatarAttribute inAttributes, bool glasses = true,
        Skin? inSkin = null, Color? inHair = null, HairStyle? inStyle = null)
    {
        // A value given by the caller goes before the one derived from the attributes, separately
        // for skin, hair and style.
        Color skin = SkinColor(inSkin ?? SkinOf(inAttributes));
        Color hair = inHair ?? HairOf(inAttributes);
        HairStyle style = inStyle ?? StyleOf(inGender, inAttributes);
        // Follows the Old flag and not the hair colour: LH04 and LH07 have grey hair but no
        // attributes, so they get no lines on the cheeks.
        bool grey = (inAttributes & AvatarAttribute.Old) != 0;
        // The pairs hold the front's value, then the back's. The rage mark's x changes sign
        // between them, so it moves to the other side of the sprite when the head is seen from
        // behind. SkinTint is the very colour the face was painted in, so the white neck and hands
        // can be matched to it.
        return new HeadData(inID, inGender)
        {
            Attributes = inAttributes,
            Head = new PartData(FaceFront(skin, hair, style, grey).ToSprite("Head_" + inID + "_Front"),
                FaceBack(skin, hair, style, grey).ToSprite("Head_" + inID + "_Back")),
            GlassesEnabled = new EnabledData(glasses, false),
            GlassesMount = new OffsetData(new Vector3(0f, 0.12f, -0.01f), new Vector3(0f, 0.12f, 0.01f)),
            GlassesRotation = new FloatData(0f, 0f),
            HelpedIndicatorMount = new OffsetData(new Vector3(0f, 0.45f, 0f), new Vector3(0f, 0.45f, 0f)),
            RageIndicatorMount = new OffsetData(new Vector3(0.2f, 0.4f, 0f), new Vector3(-0.2f, 0.4f, 0f)),
            SkinTint = skin,
        };
    }

    private static TorsoData Torso(string inID, Gender inGender, bool inbSkirt, TopStyle inStyle)
    {
        // Decides the sleeves and the colour list together; they must agree, since a suit's dark
        // cloth is meant for the light shades alone.
        bool suit = inStyle is TopStyle.Suit or TopStyle.SuitWithTie;
        // The body drawing is 40 pixels high, 1.25 units, so the neck's offset of 0.68 lies just
        // above half of that, 0.625, and the 8 pixel neck reaches down behind or over the collar.
        // Near and far arms get the same drawing under different names.
        return new TorsoData(inID, inGender, inbSkirt)
        {
            Body = new PartData(BodyFront(inStyle).ToSprite("Body_" + inID + "_Front"), BodyBack(inStyle).ToSprite("Body_" + inID + "_Back")),
            Neck = Both("Neck_" + inID, new Drawing(8, 8).Rect(1, 0, 7, 8, Color.White)),
            NeckEnabled = new EnabledData(true, true),
            NeckOffset = new OffsetData(new Vector3(0f, 0.68f, 0f), new Vector3(0f, 0.68f, 0f)),
            ArmClose = Both("ArmClose_" + inID, Sleeve(suit)),
            ArmFar = Both("ArmFar_" + inID, Sleeve(suit)),
            Colors = suit ? s_SuitShades : s_Tops,
        };
    }

    /// <summary>
    /// Close and far legs look the same, standing and sitting alike. The suit style alone switches
    /// the colour list, to match the dark cloth that Leg and SitLeg paint for it.
    /// </summary>
    private static BottomData Bottom(string inID, Gender inGender, bool inbSkirt, LegStyle inStyle) =>
        new(inID, inGender, inbSkirt)
        {
            LegClose = Both("LegClose_" + inID, Leg(inStyle)),
            LegFar = Both("LegFar_" + inID, Leg(inStyle)),
            SitLegClose = Both("SitLegClose_" + inID, SitLeg(inStyle)),
            SitLegFar = Both("SitLegFar_" + inID, SitLeg(inStyle)),
            Colors = inStyle == LegStyle.Suit ? s_SuitShades : s_Bottoms,
        };

    private static HandData Hand(string inID, Gender inGender)
    {
        // One drawing serves four sprites, front and back of both hands; a change to it shows in
        // all of them.
        Drawing hand = new Drawing(8, 8).Ellipse(4f, 4f, 3.5f, 3.5f, Color.White);
        return new HandData(inID, inGender) { Close = Both("HandClose_" + inID, hand), Far = Both("HandFar_" + inID, hand) };
    }

    private static GlassesData Glasses(string inID, bool inbRound)
    {
        // Both shapes are mirrored about x 10, the middle of the 20 pixels, so the glasses sit
        // evenly on the face. The lenses are a quarter opaque, which lets the eyes show through.
        var front = new Drawing(20, 8);
        var lens = new Color(1f, 1f, 1f, 0.25f);
        if (inbRound)
        {
            front.Ellipse(5f, 4f, 4.5f, 3.8f, lens).Ring(5f, 4f, 4.5f, 3.4f, Color.White)
                .Ellipse(15f, 4f, 4.5f, 3.8f, lens).Ring(15f, 4f, 4.5f, 3.4f, Color.White);
        }
        else
        {
            // The frame runs one pixel outside its lens: lens 2 to 8 across, frame 1 to 9.
            front.Rect(2, 1, 8, 7, lens).Frame(1, 0, 9, 8, Color.White)
                .Rect(12, 1, 18, 7, lens).Frame(11, 0, 19, 8, Color.White);
        }
        // The bridge fills the gap from x 9 to 11 that the square frames leave between them, and
        // is drawn for the round ones too.
        front.Rect(9, 5, 11, 6, Color.White);
        return new GlassesData(inID, Gender.Neutral)
        {
            Glasses = new PartData(front.ToSprite("Glasses_" + inID + "_Front"),
                // From behind only the arms show, where they reach the ears.
                new Drawing(20, 8).Rect(0, 3, 3, 5, Color.White).Rect(17, 3, 20, 5, Color.White).ToSprite("Glasses_" + inID + "_Back")),
            Colors = s_Frames,
        };
    }

    /// <summary>
    /// For parts that look the same from both sides; the two sprites differ in name only.
    /// </summary>
    private static PartData Both(string inName, Drawing inDrawing) =>
        new(inDrawing.ToSprite(inName + "_Front"), inDrawing.ToSprite(inName + "_Back"));

    // ---- drawings ----

    // The face's centre lies at (16, 14.5); the eyes at y 18 to 20, where the glasses mount (0.12
    // units above the sprite's centre) puts the glasses.
    private static Drawing FaceFront(Color inSkin, Color inHair, HairStyle inStyle, bool inbGrey)
    {
        // Coordinates start at the bottom left with y growing upwards, and a rectangle's right and
        // top edges are not included: x 10 to 14 is four pixels. Later shapes paint over earlier
        // ones, so the order below is the layering from back to front.
        var d = new Drawing(32, 32);
        // The hair behind the head comes before the face, which then covers its middle. With
        // inFromY at 3 the ellipse is cut off level at the bottom instead of ending in a curve.
        if (inStyle == HairStyle.Long)
            d.Ellipse(16f, 15f, 14f, 15f, inHair, inFromY: 3f);
        // The scarf encloses the whole head, so the ears are drawn only without it. They come
        // before the face, which overlaps their inner edge.
        if (inStyle == HairStyle.Covered)
            d.Ellipse(16f, 15f, 14.5f, 15.5f, s_Scarf);
        else
            d.Ellipse(4.5f, 15f, 2f, 3f, inSkin).Ellipse(27.5f, 15f, 2f, 3f, inSkin);
        d.Ellipse(16f, 14.5f, 11f, 12f, inSkin);
        switch (inStyle)
        {
            case HairStyle.Short:
                // Starting the cap at y 22 leaves the forehead free and ends it just above the
                // brows, which fill row 21. The two strips are the hair beside the temples.
                d.Ellipse(16f, 17f, 12f, 12.5f, inHair, inFromY: 22f).Rect(4, 17, 6, 23, inHair).Rect(26, 17, 28, 23, inHair);
                break;
            case HairStyle.Long:
                // The same cap, but the strips run down to y 6 in front of the cheeks and join the
                // hair drawn behind the face.
                d.Ellipse(16f, 17f, 12.5f, 12.5f, inHair, inFromY: 22f).Rect(4, 6, 7, 23, inHair).Rect(25, 6, 28, 23, inHair);
                break;
            case HairStyle.Covered:
                d.Ellipse(16f, 16f, 13f, 14f, s_Scarf, inFromY: 23f).Rect(3, 4, 6, 24, s_Scarf).Rect(26, 4, 29, 24, s_Scarf);
                break;
            default:
                // A bald head keeps some grey at the sides when it is old, and has nothing painted
                // on it otherwise.
                if (inbGrey)
                    d.Rect(4, 14, 7, 20, s_Grey).Rect(25, 14, 28, 20, s_Grey);
                break;
        }
        // A bald head shows no hair to match, so its brows are a darker skin tone. Under a scarf
        // they still take the hair colour: brown for F06.
        Color brow = inStyle == HairStyle.Bald ? Drawing.Shade(inSkin, 0.7f) : Drawing.Shade(inHair, 0.8f);
        d.Rect(10, 21, 14, 22, brow).Rect(18, 21, 22, 22, brow);
        d.Rect(11, 18, 13, 20, s_Eye).Rect(19, 18, 21, 20, s_Eye);
        d.Dot(16, 15, Drawing.Shade(inSkin, 0.82f)).Dot(16, 14, Drawing.Shade(inSkin, 0.82f));
        d.Rect(13, 10, 19, 11, s_Lips);
        if (inbGrey)
            d.Rect(9, 12, 11, 13, Drawing.Shade(inSkin, 0.85f)).Rect(21, 12, 23, 13, Drawing.Shade(inSkin, 0.85f));
        return d;
    }

    private static Drawing FaceBack(Color inSkin, Color inHair, HairStyle inStyle, bool inbGrey)
    {
        var d = new Drawing(32, 32);
        // These two return early because scarf or hair hides the back of the head, so no skin is
        // painted beyond the ears.
        switch (inStyle)
        {
            case HairStyle.Covered:
                return d.Ellipse(16f, 15f, 14.5f, 15.5f, s_Scarf);
            case HairStyle.Long:
                return d.Ellipse(4.5f, 15f, 2f, 3f, inSkin).Ellipse(27.5f, 15f, 2f, 3f, inSkin).Ellipse(16f, 14f, 13.5f, 15f, inHair);
        }
        d.Ellipse(4.5f, 15f, 2f, 3f, inSkin).Ellipse(27.5f, 15f, 2f, 3f, inSkin).Ellipse(16f, 14.5f, 11f, 12f, inSkin);
        // Hair from y 8 upwards leaves the nape bare. The grey band is for bald heads alone; an
        // old head with hair is already grey through its hair colour.
        if (inStyle == HairStyle.Short)
            d.Ellipse(16f, 15.5f, 12f, 13f, inHair, inFromY: 8f);
        else if (inbGrey)
            d.Rect(5, 11, 27, 16, s_Grey);
        return d;
    }

    // Rounded shoulders over a straight trunk.
    private static Drawing Trunk(Color inCloth) =>
        new Drawing(32, 40).Rect(3, 0, 29, 34, inCloth).Ellipse(16f, 33f, 13f, 7f, inCloth)
            .Rect(3, 0, 5, 34, Drawing.Shade(inCloth, 0.9f)).Rect(27, 0, 29, 34, Drawing.Shade(inCloth, 0.9f));

    private static Drawing BodyFront(TopStyle inStyle)
    {
        Color line = Drawing.Shade(s_Cloth, 0.78f);
        switch (inStyle)
        {
            case TopStyle.Shirt:
            {
                Drawing d = Collar(Trunk(s_Cloth).Rect(15, 0, 17, 36, line), line);
                // Four buttons, at y 6, 13, 20 and 27, on the strip down the middle.
                for (int y = 6; y < 34; y += 7)
                    d.Dot(16, y, Drawing.Shade(s_Cloth, 0.55f));
                return d;
            }
            case TopStyle.ShirtAndTie:
                return Collar(Trunk(s_Cloth), line).Rect(15, 14, 17, 37, s_Tie).Rect(14, 12, 18, 15, s_Tie);
            case TopStyle.Cardigan:
                // Two darker panels leave the shirt showing from x 12 to 20. Color.Clear takes
                // pixels away again, here for the neckline.
                return Trunk(s_Cloth).Rect(3, 0, 12, 34, Drawing.Shade(s_Cloth, 0.82f)).Rect(20, 0, 29, 34, Drawing.Shade(s_Cloth, 0.82f))
                    .Ellipse(16f, 40f, 5f, 4f, Color.Clear);
            case TopStyle.Vest:
            {
                Drawing d = Collar(Trunk(s_Cloth), line);
                for (int y = 0; y < 30; y++)
                {
                    // Half the width of the neck opening, growing by one pixel every three rows: 0
                    // up to y 14, 1 at y 15, 5 at y 29. Without the lower limit of 0 it would be
                    // negative near the hem, -4 at y 0, and the two halves would overlap.
                    int half = Math.Max(0, (y - 12) / 3);
                    d.Rect(5, y, 16 - half, y + 1, Drawing.Shade(s_Cloth, 0.8f)).Rect(16 + half, y, 27, y + 1, Drawing.Shade(s_Cloth, 0.8f));
                }
                return d;
            }
            case TopStyle.Blouse:
                return Trunk(s_Cloth).Ellipse(16f, 40f, 6f, 5f, Color.Clear).Rect(3, 13, 29, 15, line);
            case TopStyle.Hoodie:
                return Trunk(s_Cloth).Ring(16f, 38f, 9f, 7f, line).Frame(9, 4, 23, 13, line)
                    .Rect(13, 26, 14, 33, line).Rect(18, 26, 19, 33, line);
            case TopStyle.Dress:
            {
                // Clearing both sides from y 8 to 22 narrows the waist above the belt. BodyBack
                // clears the same rectangles, and the two must stay equal for the outline to match
                // when the figure turns.
                Drawing d = Trunk(s_Cloth).Rect(3, 8, 7, 22, Color.Clear).Rect(25, 8, 29, 22, Color.Clear).Rect(3, 5, 29, 8, line);
                // Cuts a pointed neckline row by row: x 10 to 22 at y 39, narrowing to 15 to 17 at
                // y 34.
                for (int i = 0; i < 6; i++)
                    d.Rect(16 - 6 + i, 39 - i, 16 + 6 - i, 40 - i, Color.Clear);
                return d;
            }
            default:
            {
                Drawing d = Trunk(s_SuitCloth);
                for (int y = 18; y < 40; y++)
                {
                    // The shirt shows as a wedge that widens upwards: nothing at y 18, x 15 to 17
                    // at y 21, x 9 to 23 at y 39. The lapels are painted after it and cover part
                    // of its edges, and the tie comes last so that it lies on the shirt.
                    int half = (y - 18) / 3;
                    d.Rect(16 - half, y, 16 + half, y + 1, s_Cloth);
                }
                d.Rect(10, 14, 12, 36, Drawing.Shade(s_SuitCloth, 0.7f)).Rect(20, 14, 22, 36, Drawing.Shade(s_SuitCloth, 0.7f));
                d.Dot(16, 10, s_Shoe).Dot(16, 5, s_Shoe);
                if (inStyle == TopStyle.SuitWithTie)
                    d.Rect(15, 20, 17, 38, s_Tie).Rect(14, 36, 18, 38, s_Tie);
                return d;
            }
        }
    }

    /// <summary>
    /// Paints into the drawing it is given and returns that same drawing, so calls can be chained.
    /// The two strokes slope inwards from x 10 and x 22 at y 39 and meet at x 16 at y 35.
    /// </summary>
    private static Drawing Collar(Drawing ioTrunk, Color inLine)
    {
        for (int i = 0; i < 5; i++)
            ioTrunk.Rect(10 + i, 39 - i, 12 + i, 40 - i, inLine).Rect(20 - i, 39 - i, 22 - i, 40 - i, inLine);
        return ioTrunk;
    }

    /// <summary>
    /// Starts from the same trunk as the front, so the outlines agree; only the hood, the dress's
    /// waist and the suit's middle seam are added. Other styles look alike from behind.
    /// </summary>
    private static Drawing BodyBack(TopStyle inStyle)
    {
        bool suit = inStyle is TopStyle.Suit or TopStyle.SuitWithTie;
        Drawing d = Trunk(suit ? s_SuitCloth : s_Cloth);
        if (inStyle == TopStyle.Hoodie)
            d.Ellipse(16f, 34f, 9f, 6f, Drawing.Shade(s_Cloth, 0.85f));
        if (inStyle == TopStyle.Dress)
            d.Rect(3, 8, 7, 22, Color.Clear).Rect(25, 8, 29, 22, Color.Clear);
        if (suit)
            d.Rect(15, 0, 17, 20, Drawing.Shade(s_SuitCloth, 0.8f));
        return d;
    }

    private static Drawing Sleeve(bool inbSuit)
    {
        Color cloth = inbSuit ? s_SuitCloth : s_Cloth;
        Drawing d = new Drawing(10, 30).Rect(1, 0, 9, 27, cloth).Ellipse(5f, 26f, 4f, 4f, cloth);
        // A suit's sleeve ends in three light rows, the shirt's cuff; other sleeves end in a
        // two-row hem in a darker shade.
        return inbSuit ? d.Rect(1, 0, 9, 3, s_Cloth) : d.Rect(1, 0, 9, 2, Drawing.Shade(s_Cloth, 0.8f));
    }

    private static Drawing Leg(LegStyle inStyle)
    {
        var d = new Drawing(12, 36);
        Color shade = Drawing.Shade(s_Cloth, 0.72f);
        switch (inStyle)
        {
            case LegStyle.Skirt:
                // Below the skirt, y 4 to 20, the leg is a darker shade of the cloth and not the
                // skin colour, so it is tinted along with the skirt. The skirt takes the full 12
                // pixels, wider than trouser legs.
                d.Rect(3, 4, 9, 20, shade).Rect(0, 20, 12, 36, s_Cloth).Rect(0, 20, 12, 21, Drawing.Shade(s_Cloth, 0.8f));
                break;
            case LegStyle.Slim:
                d.Rect(2, 4, 10, 36, s_Cloth).Rect(2, 4, 10, 6, Drawing.Shade(s_Cloth, 0.85f));
                break;
            case LegStyle.Jeans:
                d.Rect(1, 4, 11, 36, s_Cloth).Rect(3, 6, 4, 34, shade).Rect(8, 6, 9, 34, shade);
                break;
            case LegStyle.Suit:
                d.Rect(1, 4, 11, 36, s_SuitCloth).Rect(6, 5, 7, 36, Drawing.Shade(s_SuitCloth, 0.75f));
                break;
            default:
                d.Rect(1, 4, 11, 36, s_Cloth).Rect(6, 5, 7, 36, Drawing.Shade(s_Cloth, 0.86f));
                break;
        }
        // The shoe is common to all styles and fills the four rows the cases leave free below y 4.
        // It is painted last, and clearing its lower left corner rounds the heel.
        return d.Rect(0, 0, 12, 4, s_Shoe).Rect(0, 0, 2, 2, Color.Clear);
    }

    // Seen sitting: the thigh reaches forward, the shin hangs down to the shoe.
    private static Drawing SitLeg(LegStyle inStyle)
    {
        // Only suit and skirt differ here; the other styles share one plain sitting leg. The
        // skirt's shin has the same shade as in Leg, so the two poses match.
        Color cloth = inStyle == LegStyle.Suit ? s_SuitCloth : s_Cloth;
        Color shin = inStyle == LegStyle.Skirt ? Drawing.Shade(s_Cloth, 0.72f) : cloth;
        return new Drawing(24, 14).Rect(0, 7, 20, 14, cloth).Rect(14, 3, 20, 8, shin).Rect(13, 0, 24, 3, s_Shoe);
    }
}
