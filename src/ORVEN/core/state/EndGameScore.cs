/*
 * Collects counts, flags and their points; FinalPoints is summed anew on each read from the four
 * Points fields alone, so counts, FullTeamBonus and GoodEnding do not change it.
 */
namespace ORVEN.Core.State;

/// <summary>The end-of-game score, filled by the tuning's score formula.</summary>
public struct EndGameScore
{
    public int LawyersHired;
    public int LawyersHiredPoints;
    public bool FullTeamBonus;
    public int FullTeamBonusPoints;
    public int CasesWon;
    public int CasesWonPoints;
    public int CasesCorrectlyRefused;
    public int CasesCorrectlyRefusedPoints;
    public bool GoodEnding;

    public readonly int FinalPoints => LawyersHiredPoints + FullTeamBonusPoints + CasesWonPoints + CasesCorrectlyRefusedPoints;
}
