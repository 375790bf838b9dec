/*
 * Wraps the listings of GameDB, FirmState and GameStats that fill a ref parameter, so an assertion
 * can use the result in one expression. Each wrapper passes in a null reference and returns what
 * the call leaves in it, without checking that it was filled.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;

namespace ORVEN.Tests.Core;

/// <summary>The in-out listings as plain results, to keep assertions short.</summary>
internal static class TestLists
{
    public static List<LawyerData> LawyerList(this GameDB inDB) { List<LawyerData>? list = null; inDB.GetLawyers(ref list); return list!; }
    public static List<CaseData> CaseList(this GameDB inDB) { List<CaseData>? list = null; inDB.GetCases(ref list); return list!; }
    public static List<AmendmentData> AmendmentList(this GameDB inDB) { List<AmendmentData>? list = null; inDB.GetAmendments(ref list); return list!; }
    public static List<UpgradeData> UpgradeList(this GameDB inDB) { List<UpgradeData>? list = null; inDB.GetUpgrades(ref list); return list!; }
    public static List<HelpData> HelpList(this GameDB inDB) { List<HelpData>? list = null; inDB.GetHelp(ref list); return list!; }
    /// <summary>
    /// No order is set here, so a test that compares the numbers with a fixed sequence should sort
    /// them first.
    /// </summary>
    public static List<int> NumberList(this GameDB inDB) { List<int>? list = null; inDB.GetAmendmentNumbers(ref list); return list!; }
    public static List<NewsArticleData> ArticleList(this GameDB inDB, NewsArticleType inType) { List<NewsArticleData>? list = null; inDB.GetArticles(ref list, inType); return list!; }
    /// <summary>
    /// Slots can hold null, so check an entry before using it.
    /// </summary>
    public static DeskState?[] DeskSlots(this FirmState inFirm) { DeskState?[]? slots = null; inFirm.GetDesks(ref slots); return slots!; }
    public static LawyerState?[] LawyerSlots(this FirmState inFirm) { LawyerState?[]? slots = null; inFirm.GetLawyers(ref slots); return slots!; }
    public static List<string> MasteredList(this GameStats inStats) { List<string>? list = null; inStats.GetMasteredAmendments(ref list); return list!; }
}
