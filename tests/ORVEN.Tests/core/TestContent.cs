/*
 * Builds small amendments, lawyers, cases and a database from literals, so a test spells out just
 * the values it cares about. The defaults fit together: a lawyer made without amendments learns
 * A1_Speech, which is among the amendments Database supplies when given none. Firm turns lawyers
 * into a refreshed FirmState, and Save wraps such a firm together with an advertising level.
 * RecordingBank keeps what is written to it in one dictionary keyed by hash, so a text set by name
 * can be read back by number.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.Tests.Core;

/// <summary>Small hand-made content for the record tests.</summary>
internal static class TestContent
{
    /// <summary>
    /// The texts are macros built from the ID: "A1_Speech" gives "$(A1_Speech/Number)" and so on.
    /// Without inGroupBoR both groups are the same, so a test of differing groups must pass both.
    /// </summary>
    public static AmendmentData Amendment(string inID, GameMode inMode = 0, string inGroup = "G", string? inGroupBoR = null) =>
        new(inID, "$(" + inID + "/Number)", "$(" + inID + "/Short)", Color.White, "$(" + inID + "/Title)",
            "$(" + inID + "/Text)", inGroup, inGroupBoR ?? inGroup, new ContentRestriction(inMode));

    /// <summary>
    /// Null amendments become A1_Speech, while an empty array stays empty and makes a lawyer with
    /// nothing to learn.
    /// </summary>
    public static LawyerData Lawyer(string inID, int inCost = 0, string[]? inAmendments = null, GameMode inMode = 0,
        int inSpeed = 1, int inFame = 1, bool inbPartner = false, Gender inGender = Gender.Female, string? inLastName = null)
    {
        var actor = new AvatarData(inID, inLastName ?? "Law");
        actor.SetAppearance(inGender, "H01", "T01", "B01", null, null, -1, -1, -1, false);
        return new LawyerData(inID, actor, inAmendments ?? ["A1_Speech"], "bio", "desc", inSpeed, inFame, inCost,
            inbPartner, new ContentRestriction(inMode));
    }

    /// <summary>
    /// One article instance fills three places and one question both question places, so a test
    /// cannot tell them apart by content or reference. The right has no default: a caller states
    /// it, or passes null for none.
    /// </summary>
    public static CaseData Case(string inID, string? inRight, GameMode inMode = 0, Gender inGender = Gender.Female)
    {
        var article = new ArticleData("t", "s", "x");
        var question = new QuestionData("q", "c", "i");
        return new CaseData(inID, inRight, "text", "summary", new CaseData.ClientDetails("Ana", "Reyes", inGender, 0),
            article, article, article, new ContentRestriction(inMode), question, question);
    }

    /// <summary>
    /// Null and empty differ here: null amendments bring the three defaults, an empty sequence
    /// brings none.
    /// </summary>
    public static GameDB Database(IEnumerable<AmendmentData>? inAmendments = null, IEnumerable<LawyerData>? inLawyers = null,
        IEnumerable<CaseData>? inCases = null)
    {
        var db = GameDB.Create(
            inAmendments ?? [Amendment("A1_Speech"), Amendment("A2_Arms"), Amendment("A4_Search")],
            inLawyers ?? [], inCases ?? [],
            [new NewsArticleData("Feature_Day1", NewsArticleType.FirmStatus, new ArticleData("t", "s", "x"), default, false, Color.White)],
            [new UpgradeData("wifi", "n", "d", "e", "", 100)],
            [new HelpData("Help_Start", "t", "b", "1", "2", "3")]);
        return db;
    }

    /// <summary>A firm with the given lawyers hired at the first free desks (the first as partner), refreshed.</summary>
    public static FirmState Firm(params LawyerData[] inLawyers)
    {
        // With three lawyers the first becomes the partner and the other two the additional ones;
        // a single lawyer leaves the additional ones null.
        var firm = new FirmState(new SaveCreationParams.FirmParams
        {
            Player = new AvatarData("Pat", "Doe"),
            Partner = inLawyers.Length > 0 ? inLawyers[0] : null,
            Prestige = 100,
            AdditionalLawyers = inLawyers.Length > 1 ? inLawyers[1..] : null,
        });
        firm.Refresh();
        return firm;
    }

    public static SaveState Save(FirmState inFirm, int inAdLevel = 0)
    {
        var save = new SaveState { Firm = inFirm };
        save.Spawner.AdLevel = inAdLevel;
        return save;
    }
}

/// <summary>A bank that records what records write into it.</summary>
internal sealed class RecordingBank : IStringBank
{
    /// <summary>
    /// A null value is stored like any other, so a key can be present and still read as null.
    /// </summary>
    public readonly Dictionary<int, string?> Values = new();

    public void Clear() => Values.Clear();
    /// <summary>
    /// Passes the hashes on, as the names are not kept, and does not clear the target first.
    /// </summary>
    public void CopyTo(IStringBank inTarget) { foreach (var pair in Values) inTarget.Set(pair.Key, pair.Value); }
    public void Set(string inKey, string? inValue) => Values[StringMacros.StringToHash(inKey)] = inValue;
    public void Set(int inId, string? inValue) => Values[inId] = inValue;
    /// <summary>
    /// False is written as an empty text, not removed, so Contains still finds the key.
    /// </summary>
    public void Set(string inKey, bool inValue) => Set(inKey, inValue ? "1" : string.Empty);
    public void Set(int inId, bool inValue) => Set(inId, inValue ? "1" : string.Empty);
    /// <summary>
    /// Recorded just as Set would, so a test cannot see which of the two was called.
    /// </summary>
    public void SetLiteral(string inKey, string? inValue) => Set(inKey, inValue);
    public void SetLiteral(int inId, string? inValue) => Set(inId, inValue);
    public void Remove(string inKey) => Values.Remove(StringMacros.StringToHash(inKey));
    public void Remove(int inId) => Values.Remove(inId);
    public bool Contains(string inKey) => Values.ContainsKey(StringMacros.StringToHash(inKey));
    public bool Contains(int inId) => Values.ContainsKey(inId);

    /// <summary>
    /// Gives null both for a missing key and for a stored null; Contains tells them apart.
    /// </summary>
    public string? this[int inId] => Values.TryGetValue(inId, out string? value) ? value : null;
}
