using System.Diagnostics.CodeAnalysis;
using Stage;
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>
/// The read-only content of the game, cross-referenced by string ids. The boot reads the full
/// database and resolves it once; a game reads a copy filtered for its mode, which shares the
/// record objects with the full database.
/// </summary>
public sealed class GameDB : ISerializedObject, IOptimizableContent
{
    public const string FILE_NAME = "gameDB";
    public const SerializerFormat FORMAT = SerializerFormat.Binary;
    /// <summary>The packaged resource the boot reads.</summary>
    public const string RESOURCE_PATH = "Data/" + FILE_NAME + ".fbin";

    private List<AmendmentData?>? m_Amendments = new();
    private List<LawyerData?>? m_Lawyers = new();
    private List<CaseData?>? m_Cases = new();
    private List<NewsArticleData?>? m_Articles = new();
    private List<UpgradeData?>? m_Upgrades = new();
    private List<HelpData?>? m_Help = new();

    private Dictionary<string, AmendmentData> m_AmendmentMap = new();
    private Dictionary<string, LawyerData> m_LawyersMap = new();
    private Dictionary<string, CaseData> m_CaseMap = new();
    private Dictionary<string, NewsArticleData> m_ArticleMap = new();
    private Dictionary<string, UpgradeData> m_UpgradeMap = new();
    private Dictionary<string, HelpData> m_HelpMap = new();

    /// <summary>The mode a filtered database was made for.</summary>
    public struct FilterParams
    {
        public GameMode Mode;

        public FilterParams(GameMode inMode)
        {
            Mode = inMode;
        }
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.List("lawyers", ref m_Lawyers);
        ioSerializer.List("cases", ref m_Cases);
        ioSerializer.List("amendments", ref m_Amendments);
        ioSerializer.List("articles", ref m_Articles);
        ioSerializer.List("upgrades", ref m_Upgrades);
        ioSerializer.List("help", ref m_Help);
    }

    /// <summary>Content preparation: a database from copies of six lists.</summary>
    public static GameDB Create(IEnumerable<AmendmentData> inAmendments, IEnumerable<LawyerData> inLawyers,
        IEnumerable<CaseData> inCases, IEnumerable<NewsArticleData> inArticles, IEnumerable<UpgradeData> inUpgrades,
        IEnumerable<HelpData> inHelp)
    {
        var db = new GameDB
        {
            m_Amendments = new List<AmendmentData?>(inAmendments),
            m_Lawyers = new List<LawyerData?>(inLawyers),
            m_Cases = new List<CaseData?>(inCases),
            m_Articles = new List<NewsArticleData?>(inArticles),
            m_Upgrades = new List<UpgradeData?>(inUpgrades),
            m_Help = new List<HelpData?>(inHelp),
        };
        return db;
    }

    /// <summary>
    /// Builds the maps (a duplicate id fails with the dictionary's duplicate-key error and nothing is
    /// resolved), then resolves every record; a failed reference does not stop the others.
    /// </summary>
    public bool Resolve()
    {
        BuildMaps();
        bool result = true;
        foreach (AmendmentData? amendment in Amendments)
            result &= amendment!.Resolve(this);
        foreach (LawyerData? lawyer in Lawyers)
            result &= lawyer!.Resolve(this);
        foreach (CaseData? caseData in Cases)
            result &= caseData!.Resolve(this);
        foreach (NewsArticleData? article in Articles)
            result &= article!.Resolve(this);
        foreach (UpgradeData? upgrade in Upgrades)
            result &= upgrade!.Resolve(this);
        foreach (HelpData? help in HelpEntries)
            result &= help!.Resolve(this);
        return result;
    }

    /// <summary>A database holding only the content of one mode; upgrades and help are kept whole. Not resolved again.</summary>
    public GameDB Filter(FilterParams inParams)
    {
        var db = new GameDB();
        foreach (AmendmentData? record in Amendments)
            if (record!.Filter(inParams))
                db.m_Amendments!.Add(record);
        foreach (LawyerData? record in Lawyers)
            if (record!.Filter(inParams))
                db.m_Lawyers!.Add(record);
        foreach (CaseData? record in Cases)
            if (record!.Filter(inParams))
                db.m_Cases!.Add(record);
        foreach (NewsArticleData? record in Articles)
            if (record!.Filter(inParams))
                db.m_Articles!.Add(record);
        db.m_Upgrades!.AddRange(Upgrades);
        db.m_Help!.AddRange(HelpEntries);
        db.BuildMaps();
        return db;
    }

    public AmendmentData? GetAmendment(string? inID) => Find(m_AmendmentMap, inID, "[GameDB] Unable to find amendment with ID: ");
    public LawyerData? GetLawyer(string? inID) => Find(m_LawyersMap, inID, "[GameDB] Unable to find lawyer with ID: ");
    public CaseData? GetCase(string? inID) => Find(m_CaseMap, inID, "[GameDB] Unable to find case with ID: ");
    public NewsArticleData? GetArticle(string? inID) => Find(m_ArticleMap, inID, "[GameDB] Unable to find article with ID: ");
    public UpgradeData? GetUpgrade(string? inID) => Find(m_UpgradeMap, inID, "[GameDB] Unable to find upgrade with ID: ");
    public HelpData? GetHelp(string? inID) => Find(m_HelpMap, inID, "[GameDB] Unable to find help with ID: ");

    /// <summary>Whether an upgrade of the id exists; asks without the look-up's error.</summary>
    public bool HasUpgrade(string? inID) => inID is not null && m_UpgradeMap.ContainsKey(inID);

    /// <summary>Append every record of the kind in file order; a list is created when none is passed.</summary>
    public void GetLawyers([NotNull] ref List<LawyerData>? ioList) => AppendAll(Lawyers, ref ioList);
    public void GetAmendments([NotNull] ref List<AmendmentData>? ioList) => AppendAll(Amendments, ref ioList);
    public void GetCases([NotNull] ref List<CaseData>? ioList) => AppendAll(Cases, ref ioList);
    public void GetHelp([NotNull] ref List<HelpData>? ioList) => AppendAll(HelpEntries, ref ioList);
    public void GetUpgrades([NotNull] ref List<UpgradeData>? ioList) => AppendAll(Upgrades, ref ioList);

    public void GetArticles([NotNull] ref List<NewsArticleData>? ioList, NewsArticleType inType)
    {
        ioList ??= new List<NewsArticleData>(16);
        foreach (NewsArticleData? article in Articles)
            if (article!.Type == inType)
                ioList.Add(article);
    }

    public void GetAmendmentNumbers([NotNull] ref List<int>? ioList)
    {
        ioList ??= new List<int>(Amendments.Count);
        foreach (AmendmentData? amendment in Amendments)
            if (!ioList.Contains(amendment!.Number))
                ioList.Add(amendment.Number);
    }

    /// <summary>The amendments of the same group for a mode, the amendment itself included; false when the mode does not admit it.</summary>
    public bool GetAssociatedAmendments(GameMode inMode, AmendmentData inAmendment, [NotNull] ref List<AmendmentData>? ioList)
    {
        if (ioList is null)
            ioList = new List<AmendmentData>(4);
        else
            ioList.Clear();
        var filter = new FilterParams(inMode);
        if (!inAmendment.Filter(filter))
            return false;
        string? group = inAmendment.GetAmendmentGroup(inMode);
        foreach (AmendmentData? amendment in Amendments)
            if (amendment!.Filter(filter) && string.Equals(amendment.GetAmendmentGroup(inMode), group, StringComparison.Ordinal))
                ioList.Add(amendment);
        return true;
    }

    /// <summary>The amendments in the group of a case's right; no restriction test (callers use a filtered database).</summary>
    public void GetAssociatedAmendments(GameMode inMode, CaseData inCase, [NotNull] ref List<AmendmentData>? ioList)
    {
        if (ioList is null)
            ioList = new List<AmendmentData>(4);
        else
            ioList.Clear();
        if (!inCase.IsValid)
            return;
        AmendmentData? right = GetAmendment(inCase.AmendmentID);
        if (right is null)
            return;
        string? group = right.GetAmendmentGroup(inMode);
        foreach (AmendmentData? amendment in Amendments)
            if (string.Equals(amendment!.GetAmendmentGroup(inMode), group, StringComparison.Ordinal))
                ioList.Add(amendment);
    }

    /// <summary>Content preparation: every text of every record into its canonical key form.</summary>
    public void OptimizeContent()
    {
        foreach (AmendmentData? record in Amendments)
            record!.OptimizeContent();
        foreach (CaseData? record in Cases)
            record!.OptimizeContent();
        foreach (LawyerData? record in Lawyers)
            record!.OptimizeContent();
        foreach (NewsArticleData? record in Articles)
            record!.OptimizeContent();
        foreach (UpgradeData? record in Upgrades)
            record!.OptimizeContent();
        foreach (HelpData? record in HelpEntries)
            record!.OptimizeContent();
    }

    /// <summary>Content preparation: stores how many catalogue heads fit each case's client.</summary>
    public void ResolveAvatars(World.Avatar.AvatarDB inAvatars)
    {
        foreach (CaseData? record in Cases)
            record!.SetAvatarRarity(inAvatars.CalculateRarity(record.Client.Gender, record.Client.Attributes));
    }

    public IReadOnlyList<AmendmentData?> Amendments => m_Amendments ?? (m_Amendments = new());
    public IReadOnlyList<LawyerData?> Lawyers => m_Lawyers ?? (m_Lawyers = new());
    public IReadOnlyList<CaseData?> Cases => m_Cases ?? (m_Cases = new());
    public IReadOnlyList<NewsArticleData?> Articles => m_Articles ?? (m_Articles = new());
    public IReadOnlyList<UpgradeData?> Upgrades => m_Upgrades ?? (m_Upgrades = new());
    public IReadOnlyList<HelpData?> HelpEntries => m_Help ?? (m_Help = new());

    private void BuildMaps()
    {
        m_AmendmentMap = BuildMap(Amendments, static r => r.ID);
        m_LawyersMap = BuildMap(Lawyers, static r => r.ID);
        m_CaseMap = BuildMap(Cases, static r => r.ID);
        m_ArticleMap = BuildMap(Articles, static r => r.ID);
        m_UpgradeMap = BuildMap(Upgrades, static r => r.ID);
        m_HelpMap = BuildMap(HelpEntries, static r => r.ID);
    }

    private static Dictionary<string, T> BuildMap<T>(IReadOnlyList<T?> inRecords, Func<T, string> inID) where T : class
    {
        var map = new Dictionary<string, T>(inRecords.Count, StringComparer.Ordinal);
        foreach (T? record in inRecords)
            map.Add(inID(record!), record!);
        return map;
    }

    private static T? Find<T>(Dictionary<string, T> inMap, string? inID, string inMessage) where T : class
    {
        if (inID is not null && inMap.TryGetValue(inID, out T? record))
            return record;
        Log.Error(inMessage + inID);
        return null;
    }

    private static void AppendAll<T>(IReadOnlyList<T?> inRecords, [NotNull] ref List<T>? ioList) where T : class
    {
        ioList ??= new List<T>(inRecords.Count);
        foreach (T? record in inRecords)
            ioList.Add(record!);
    }
}
