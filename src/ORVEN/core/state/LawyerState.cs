/*
 * Keeps one lawyer's progress and desk in the save and ties it to the lawyer's content data. Of
 * that data only the id is written, so after a read Resolve has to run before Data and
 * RegisterVariables have anything to work with; a record built from LawyerData is tied from the
 * start. Hire and Fire change only the desk number, from which IsHired is derived.
 */
using ORVEN.Core.Content;
using ORVEN.Text;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>A hired lawyer's saved record. The level is stored zero-based.</summary>
public sealed class LawyerState : ISerializedResolvable, ISerializedObject, IStringBankSource, ISerializedVersion
{
    private string? m_LawyerID;
    private int m_CasesWon;
    private int m_CasesLost;
    private int m_DaysSinceLastLevel;
    private int m_Level;
    private int m_DeskID = -1;
    private bool m_IsPartner;
    private bool m_FancySuit;
    private LawyerData? m_Data;

    public LawyerState() { }

    public LawyerState(LawyerData inData, bool inbIsPartner)
    {
        m_Data = inData;
        m_LawyerID = inData.ID;
        m_IsPartner = inbIsPartner;
    }

    /// <summary>
    /// A new saved field needs a higher number here and a ReadSince call with that number, as
    /// fancySuit has with 5.
    /// </summary>
    public ushort Version => 5;

    public string? LawyerID => m_LawyerID;
    public LawyerData? Data => m_Data;
    /// <summary>One-based.</summary>
    public int Level { get => m_Level + 1; set => m_Level = value - 1; }
    public int DeskID => m_DeskID;
    public bool IsHired => m_DeskID >= 0;
    public int CasesWon { get => m_CasesWon; set => m_CasesWon = value; }
    public int CasesLost { get => m_CasesLost; set => m_CasesLost = value; }
    public int DaysSinceLastLevel { get => m_DaysSinceLastLevel; set => m_DaysSinceLastLevel = value; }
    public bool IsPartner => m_IsPartner;
    public bool HasFancySuit { get => m_FancySuit; set => m_FancySuit = value; }

    /// <summary>
    /// The index must be 0 or more, since IsHired takes a negative desk as not hired.
    /// </summary>
    public void Hire(int inDesk) => m_DeskID = inDesk;

    public void Fire() => m_DeskID = -1;

    public bool Resolve(GameDB inDB)
    {
        // An id that is not found leaves Data null but stays in the record, so a later save still
        // writes it.
        m_Data = inDB.GetLawyer(m_LawyerID);
        return m_Data is not null;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("lawyerID", ref m_LawyerID);
        // Corrected on reading only, and before Resolve looks the id up.
        if (ioSerializer.IsReading)
            FirmState.CorrectLawyerID(ref m_LawyerID);
        ioSerializer.Serialize("casesWon", ref m_CasesWon, 0);
        ioSerializer.Serialize("casesLost", ref m_CasesLost, 0);
        if (ioSerializer.IsReading && ioSerializer.ObjectVersion <= 2)
        {
            // Experience points were replaced by levels; the old value is read and dropped.
            float exp = 0;
            ioSerializer.Serialize("exp", ref exp, 0f);
        }
        ioSerializer.Serialize("level", ref m_Level, 0);
        ioSerializer.Serialize("deskID", ref m_DeskID);
        ReadSince(ioSerializer, 2, "daysSinceLastLevel", ref m_DaysSinceLastLevel);
        ReadSince(ioSerializer, 4, "isPartner", ref m_IsPartner);
        ReadSince(ioSerializer, 5, "fancySuit", ref m_FancySuit);
    }

    public void RegisterVariables(ref IStringBank ioBank) => m_Data?.RegisterVariables(ref ioBank);

    /// <summary>
    /// When the record is older than inVersion the key is not read and the field is set to 0, so
    /// nothing the object held before survives: a version 1 record gives 0 days since the last
    /// level.
    /// </summary>
    private static void ReadSince(Serializer ioSerializer, ushort inVersion, string inKey, ref int ioValue)
    {
        if (RecordVersion.AtLeast(ioSerializer, inVersion))
            ioSerializer.Serialize(inKey, ref ioValue, 0);
        else
            ioValue = 0;
    }

    private static void ReadSince(Serializer ioSerializer, ushort inVersion, string inKey, ref bool ioValue)
    {
        if (RecordVersion.AtLeast(ioSerializer, inVersion))
            ioSerializer.Serialize(inKey, ref ioValue, false);
        else
            ioValue = false;
    }
}
