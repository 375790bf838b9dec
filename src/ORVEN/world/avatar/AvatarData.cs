/*
 * Holds one character's look as plain ids and colour indices and carries it through the content
 * serializer. Ids are stored without being checked against the catalogue; AvatarMgr looks them up
 * when it dresses a rig and substitutes a record where a needed one is missing. A look is filled
 * by Serialize, by copying another, or by SetAppearance, SetClothes and SetName. The full name is
 * derived only in Resolve, so it is null until then and keeps its earlier value after SetName
 * until Resolve runs again.
 */
using ORVEN.Core.Content;
using Stage.Serialization;

namespace ORVEN.World.Avatar;

/// <summary>
/// A character's name and look by catalogue part ids and colour indices. In content the names are
/// text keys; for the player character they are the typed names.
/// </summary>
public sealed class AvatarData : ISerializedResolvable, ISerializedObject, IOptimizableContent, ISerializedVersion
{
    /// <summary>
    /// AvatarMgr looks these two ids up among the catalogue's hands, so a hand record must exist
    /// under each for the default to be found.
    /// </summary>
    public const string DEFAULT_HANDS_MALE = "M01";
    public const string DEFAULT_HANDS_OTHER = "F01";

    private string? m_FirstName;
    private string? m_LastName;
    private Gender m_Gender;
    private string? m_HeadID;
    private string? m_TorsoID;
    private string? m_BottomID;
    private string? m_GlassesID;
    private string? m_HandsID;
    /// <summary>
    /// An index into the part's colour list; AvatarMgr's generation stores -1 for a part without
    /// colours or one it did not draw. A newly constructed look holds 0 here until it is filled.
    /// </summary>
    private int m_TorsoColor;
    private int m_BottomColor;
    private int m_GlassesColor;
    private bool m_Wheelchair;
    private string? m_FullName;

    public AvatarData() { }

    public AvatarData(string inFirstName, string inLastName)
    {
        m_FirstName = inFirstName;
        m_LastName = inLastName;
    }

    /// <summary>Copies every field but the full name, which waits for <see cref="Resolve"/>.</summary>
    public AvatarData(AvatarData inBase)
    {
        // Strings are immutable and the rest are plain values, so later changes to the copy leave
        // the base as it was.
        m_FirstName = inBase.m_FirstName;
        m_LastName = inBase.m_LastName;
        m_Gender = inBase.m_Gender;
        m_HeadID = inBase.m_HeadID;
        m_TorsoID = inBase.m_TorsoID;
        m_BottomID = inBase.m_BottomID;
        m_GlassesID = inBase.m_GlassesID;
        m_HandsID = inBase.m_HandsID;
        m_TorsoColor = inBase.m_TorsoColor;
        m_BottomColor = inBase.m_BottomColor;
        m_GlassesColor = inBase.m_GlassesColor;
        m_Wheelchair = inBase.m_Wheelchair;
    }

    public string? FirstName => m_FirstName;
    public string? LastName => m_LastName;
    public string? FullName => m_FullName;
    public Gender Gender => m_Gender;
    public string? Head => m_HeadID;
    public string? Torso => m_TorsoID;
    public string? Bottom => m_BottomID;
    public string? Glasses => m_GlassesID;
    public string? Hands => m_HandsID;
    public bool Wheelchair => m_Wheelchair;
    public int TorsoColor => m_TorsoColor;
    public int BottomColor => m_BottomColor;
    public int GlassesColor => m_GlassesColor;

    public ushort Version => 2;

    public static string DefaultHands(Gender inGender) => inGender == Gender.Male ? DEFAULT_HANDS_MALE : DEFAULT_HANDS_OTHER;

    /// <summary>
    /// Replaces the whole look in one call and leaves the names alone.
    /// </summary>
    public void SetAppearance(Gender inGender, string? inHead, string? inTorso, string? inBottom, string? inGlasses,
        string? inHands, int inTorsoColor, int inBottomColor, int inGlassesColor, bool inbWheelchair)
    {
        m_Gender = inGender;
        m_HeadID = inHead;
        m_TorsoID = inTorso;
        m_BottomID = inBottom;
        m_GlassesID = inGlasses;
        // Hands alone get a substitute, chosen by the incoming gender: Female with empty hands
        // stores "F01", while a null head stays null.
        m_HandsID = string.IsNullOrEmpty(inHands) ? DefaultHands(inGender) : inHands;
        m_TorsoColor = inTorsoColor;
        m_BottomColor = inBottomColor;
        m_GlassesColor = inGlassesColor;
        m_Wheelchair = inbWheelchair;
    }

    /// <summary>Changes only the torso and the bottom; every other part, the colours and the wheelchair stay.</summary>
    public void SetClothes(string? inTorso, string? inBottom)
    {
        m_TorsoID = inTorso;
        m_BottomID = inBottom;
    }

    public void SetName(string? inFirst, string? inLast)
    {
        m_FirstName = inFirst;
        m_LastName = inLast;
    }

    public bool Resolve(GameDB? inDB)
    {
        // Concatenation treats null as empty but keeps the space, so "Ann" with no last name gives
        // "Ann ".
        m_FullName = m_FirstName + " " + m_LastName;
        return true;
    }

    public void Serialize(Serializer ioSerializer)
    {
        // The two names are the only fields read with neither the Optional flag nor a default.
        ioSerializer.Serialize("firstName", ref m_FirstName);
        ioSerializer.Serialize("lastName", ref m_LastName);
        ioSerializer.Enum("gender", ref m_Gender, FieldOptions.Optional);
        ioSerializer.Serialize("head", ref m_HeadID, FieldOptions.Optional);
        ioSerializer.Serialize("torso", ref m_TorsoID, FieldOptions.Optional);
        ioSerializer.Serialize("bottom", ref m_BottomID, FieldOptions.Optional);
        ioSerializer.Serialize("glasses", ref m_GlassesID, FieldOptions.Optional);
        // The default hands follow the gender, which is read just before.
        ioSerializer.Serialize("hands", ref m_HandsID, DefaultHands(m_Gender));
        ioSerializer.Serialize("torsoColor", ref m_TorsoColor, -1);
        ioSerializer.Serialize("bottomColor", ref m_BottomColor, -1);
        ioSerializer.Serialize("glassesColor", ref m_GlassesColor, -1);
        // Writing includes the wheelchair regardless of version, but reading looks for it only
        // from version 2 on; version 1 data yields false, even if the object held true before.
        if (ioSerializer.IsWriting || ioSerializer.ObjectVersion >= 2)
            ioSerializer.Serialize("wheelchair", ref m_Wheelchair, false);
        else
            m_Wheelchair = false;
    }

    public void OptimizeContent()
    {
        // Passed by ref so that the helper can replace the string. The part ids are left out: the
        // catalogue's maps match them by exact ordinal text.
        ContentText.Optimize(ref m_FirstName);
        ContentText.Optimize(ref m_LastName);
    }
}
