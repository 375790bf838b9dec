using System.Globalization;
using ORVEN.Core;
using ORVEN.Text;
using Stage;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One column of the certificate's table: an amendment number (0 for the cases without a right)
/// or the totals, with the won, lost, rejected and ignored counts, the successful cases over all
/// cases and the mastered mark. A count of 0, or an amendment that never had a case, shows "-";
/// such an amendment is drawn at half opacity and has no mark.
/// </summary>
public sealed class CertificateAmendmentColumn : SceneComponent
{
    public const string NONE = "-";

    // Scene data.
    internal Image? m_ColumnTint;
    internal LocalizedText? m_AmendmentNumber;
    internal CanvasGroup? m_AmendmentGroup;
    internal LocalizedText? m_WonCount;
    internal LocalizedText? m_LostCount;
    internal LocalizedText? m_RejectedCount;
    internal LocalizedText? m_IgnoredCount;
    internal LocalizedText? m_TotalScore;
    internal SceneObject? m_MasteredGroup;
    internal SceneObject? m_NotMasteredGroup;

    /// <summary>Shows an amendment number with its statistics (none when never counted).</summary>
    public void Populate(IStringBank inStringBank, int inAmendmentNumber, GameStats.PerAmendment? inAmendmentStats, bool inbTintedColumn)
    {
        SceneObject.SetActive(true);
        if (m_ColumnTint != null)
            m_ColumnTint.SceneObject.SetActive(inbTintedColumn);
        if (m_AmendmentNumber != null)
            m_AmendmentNumber.SetText(inStringBank, Number(inAmendmentNumber));
        bool hasCases = inAmendmentStats is not null && inAmendmentStats.TotalCases > 0;
        if (m_AmendmentGroup != null)
            m_AmendmentGroup.Alpha = hasCases ? 1f : 0.5f;
        SetCount(inStringBank, m_WonCount, inAmendmentStats?.Won ?? 0);
        SetCount(inStringBank, m_LostCount, inAmendmentStats?.Lost ?? 0);
        SetCount(inStringBank, m_RejectedCount, inAmendmentStats?.Rejected ?? 0);
        SetCount(inStringBank, m_IgnoredCount, inAmendmentStats?.Ignored ?? 0);
        if (hasCases)
        {
            SetMastered(inAmendmentStats!.IsMastered());
            m_TotalScore!.SetText(inStringBank, Number(inAmendmentStats.SuccessfulCases) + "/" + Number(inAmendmentStats.TotalCases));
        }
        else
        {
            m_MasteredGroup!.SetActive(false);
            m_NotMasteredGroup!.SetActive(false);
            m_TotalScore!.SetText(inStringBank, NONE);
        }
    }

    /// <summary>Shows the game's totals.</summary>
    public void Populate(IStringBank inStringBank, GameStats inTotalStats)
    {
        SceneObject.SetActive(true);
        SetCount(inStringBank, m_WonCount, inTotalStats.TotalWon);
        SetCount(inStringBank, m_LostCount, inTotalStats.TotalLost);
        SetCount(inStringBank, m_RejectedCount, inTotalStats.TotalRejected);
        SetCount(inStringBank, m_IgnoredCount, inTotalStats.TotalIgnored);
        SetMastered(inTotalStats.IsMasteredOverall());
        m_TotalScore!.SetText(inStringBank, Number(inTotalStats.TotalSuccessfulCases) + "/" + Number(inTotalStats.TotalCases));
    }

    /// <summary>Takes the column off the table.</summary>
    public void Hide() => SceneObject.SetActive(false);

    private void SetMastered(bool inbMastered)
    {
        m_MasteredGroup!.SetActive(inbMastered);
        m_NotMasteredGroup!.SetActive(!inbMastered);
    }

    private static void SetCount(IStringBank inStringBank, LocalizedText? inText, int inCount)
    {
        if (inText != null)
            inText.SetText(inStringBank, inCount > 0 ? Number(inCount) : NONE);
    }

    private static string Number(int inValue) => inValue.ToString(CultureInfo.CurrentCulture);
}
