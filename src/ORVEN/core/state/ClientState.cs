using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Serialization;
using Stage.Util;

namespace ORVEN.Core.State;

/// <summary>A client of the day or one sent home until tomorrow: name and look, case, and the analyzer's state.</summary>
public sealed class ClientState : ISerializedResolvable, ISerializedObject, IStringBankSource, ISerializedVersion
{

    private AvatarData? m_Actor;
    private string? m_CaseID;
    private int m_DaysRefused;
    private bool m_CompletedCaseAnalyzer;
    private CaseData? m_Data;
    private bool m_ReverseAnswers1;
    private bool m_ReverseAnswers2;

    public ClientState() { }

    /// <summary>A new client for a case, holding only the client's names; the avatar service draws the look.</summary>
    public ClientState(CaseData inCase)
    {
        m_Actor = new AvatarData(inCase.Client.FirstName ?? string.Empty, inCase.Client.LastName ?? string.Empty);
        m_Data = inCase;
        m_CaseID = inCase.ID;
    }

    public ushort Version => 3;

    public AvatarData Avatar => m_Actor ??= new AvatarData();
    public CaseData? Case => m_Data;
    public string? CaseID => m_CaseID;
    public int DaysRefused => m_DaysRefused;
    public bool PreviouslySeen => m_DaysRefused > 0;
    public bool HasCompletedCaseAnalyzer => m_CompletedCaseAnalyzer;
    public bool ReverseQuestion1 => m_ReverseAnswers1;
    public bool ReverseQuestion2 => m_ReverseAnswers2;

    public void Refused() => m_DaysRefused++;

    public void CompletedCaseAnalyzer() => m_CompletedCaseAnalyzer = true;

    /// <summary>Draws the answer order of both questions from the shared generator, unless the analyzer is done.</summary>
    public void ShuffleCaseAnalyzer()
    {
        if (m_CompletedCaseAnalyzer)
            return;
        m_ReverseAnswers1 = SharedRandom.Bool();
        m_ReverseAnswers2 = SharedRandom.Bool();
    }

    public bool Resolve(GameDB inDB)
    {
        m_Data = inDB.GetCase(m_CaseID);
        m_Actor?.Resolve(inDB);
        return m_Data is not null;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Object("actor", ref m_Actor);
        ioSerializer.Serialize("caseID", ref m_CaseID);
        ioSerializer.Serialize("daysRefused", ref m_DaysRefused, 0);
        if (RecordVersion.AtLeast(ioSerializer, 2))
            ioSerializer.Serialize("completedCaseAnalyzer", ref m_CompletedCaseAnalyzer, false);
        else
            m_CompletedCaseAnalyzer = false;

        m_ReverseAnswers1 = false;
        m_ReverseAnswers2 = false;
        // Only the second version stored the answer order, and only while the analyzer was unfinished.
        if (ioSerializer.IsReading && ioSerializer.ObjectVersion == 2 && !m_CompletedCaseAnalyzer)
        {
            ioSerializer.Serialize("caseAnalyzerReverseAnswers1", ref m_ReverseAnswers1, false);
            ioSerializer.Serialize("caseAnalyzerReverseAnswers2", ref m_ReverseAnswers2, false);
        }
    }

    public void RegisterVariables(ref IStringBank ioBank)
    {
        ioBank.Set(DynamicMacros.CLIENT_NAME, Avatar.FullName ?? string.Empty);
        ioBank.Set(DynamicMacros.CLIENT_LASTNAME, Avatar.LastName ?? string.Empty);
        m_Data?.RegisterVariables(ref ioBank);
    }
}
