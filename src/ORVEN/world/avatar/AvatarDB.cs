using System.Diagnostics.CodeAnalysis;
namespace ORVEN.World.Avatar;

/// <summary>
/// The avatar catalogue: part records sorted by id, with id maps built by <see cref="Preprocess"/>.
/// The catalogue owns its records; rigs, screens and the avatar service only refer to them.
/// </summary>
public sealed class AvatarDB
{
    public const string PATH = "Avatars/AvatarDB";
    public const string LAWYER_SUIT_MALE = "LM01";
    public const string LAWYER_SUIT_FEMALE = "LF01";

    /// <summary>The id of the lawyers' suit (torso and bottom alike) for a gender.</summary>
    public static string LawyerSuit(Gender inGender) => inGender == Gender.Male ? LAWYER_SUIT_MALE : LAWYER_SUIT_FEMALE;

    private HeadData[] m_Heads = [];
    private GlassesData[] m_Glasses = [];
    private TorsoData[] m_Torsos = [];
    private BottomData[] m_Bottoms = [];
    private HandData[] m_Hands = [];
    private Dictionary<string, HeadData>? m_HeadMap;
    private Dictionary<string, GlassesData>? m_GlassesMap;
    private Dictionary<string, TorsoData>? m_TorsoMap;
    private Dictionary<string, BottomData>? m_BottomMap;
    private Dictionary<string, HandData>? m_HandMap;
    private bool m_Processed;

    public bool IsProcessed => m_Processed;

    /// <summary>Builds the id maps once. A duplicate id within one kind fails with the map's duplicate-key error.</summary>
    public void Preprocess()
    {
        if (m_Processed)
            return;
        BuildMap(m_Heads, ref m_HeadMap);
        BuildMap(m_Glasses, ref m_GlassesMap);
        BuildMap(m_Torsos, ref m_TorsoMap);
        BuildMap(m_Bottoms, ref m_BottomMap);
        BuildMap(m_Hands, ref m_HandMap);
        m_Processed = true;
    }

    public HeadData? GetHead(string? inID) => Lookup(m_HeadMap, inID);
    public GlassesData? GetGlasses(string? inID) => Lookup(m_GlassesMap, inID);
    public TorsoData? GetTorso(string? inID) => Lookup(m_TorsoMap, inID);
    public BottomData? GetBottom(string? inID) => Lookup(m_BottomMap, inID);
    public HandData? GetHand(string? inID) => Lookup(m_HandMap, inID);

    public void GetHeads([NotNull] ref List<string>? ioList) => ListIDs(m_Heads, ref ioList);
    public void GetGlasses([NotNull] ref List<string>? ioList) => ListIDs(m_Glasses, ref ioList);
    public void GetTorsos([NotNull] ref List<string>? ioList) => ListIDs(m_Torsos, ref ioList);
    public void GetBottoms([NotNull] ref List<string>? ioList) => ListIDs(m_Bottoms, ref ioList);
    public void GetHands([NotNull] ref List<string>? ioList) => ListIDs(m_Hands, ref ioList);

    /// <summary>The records of one kind in id order (for the avatar service's draws and for checks).</summary>
    public IReadOnlyList<HeadData> Heads => m_Heads;
    public IReadOnlyList<GlassesData> AllGlasses => m_Glasses;
    public IReadOnlyList<TorsoData> Torsos => m_Torsos;
    public IReadOnlyList<BottomData> Bottoms => m_Bottoms;
    public IReadOnlyList<HandData> Hands => m_Hands;

    public void SetHeads(IReadOnlyCollection<HeadData> inRecords) => Assign(ref m_Heads, inRecords);
    public void SetGlasses(IReadOnlyCollection<GlassesData> inRecords) => Assign(ref m_Glasses, inRecords);
    public void SetTorsos(IReadOnlyCollection<TorsoData> inRecords) => Assign(ref m_Torsos, inRecords);
    public void SetBottoms(IReadOnlyCollection<BottomData> inRecords) => Assign(ref m_Bottoms, inRecords);
    public void SetHands(IReadOnlyCollection<HandData> inRecords) => Assign(ref m_Hands, inRecords);

    /// <summary>
    /// How many heads fit a client of this gender and these attributes. Heads whose id begins with a
    /// capital "L" are the lawyers' own and never go to a client.
    /// </summary>
    public int CalculateRarity(Gender inGender, AvatarAttribute inAttributes)
    {
        Gender gender = inGender == Gender.Invalid ? Gender.Neutral : inGender;
        int count = 0;
        foreach (HeadData head in m_Heads)
        {
            if (head.ID.Length > 0 && head.ID[0] == 'L')
                continue;
            if (head.MatchesGender(gender) && head.MatchesAttributes(inAttributes))
                count++;
        }
        return count;
    }

    private static void BuildMap<T>(T[] inRecords, ref Dictionary<string, T>? ioMap) where T : RegionData
    {
        if (ioMap is null)
            ioMap = new Dictionary<string, T>(inRecords.Length, StringComparer.Ordinal);
        else
            ioMap.Clear();
        foreach (T record in inRecords)
            ioMap.Add(record.ID, record);
    }

    private static T? Lookup<T>(Dictionary<string, T>? inMap, string? inID) where T : RegionData
    {
        if (string.IsNullOrEmpty(inID) || inMap is null)
            return null;
        return inMap.TryGetValue(inID, out T? record) ? record : null;
    }

    private static void ListIDs<T>(T[] inRecords, [NotNull] ref List<string>? ioList) where T : RegionData
    {
        ioList ??= new List<string>(inRecords.Length);
        foreach (T record in inRecords)
            ioList.Add(record.ID);
    }

    private void Assign<T>(ref T[] ioRecords, IReadOnlyCollection<T> inRecords) where T : RegionData
    {
        var records = new T[inRecords.Count];
        int i = 0;
        foreach (T record in inRecords)
            records[i++] = record;
        System.Array.Sort(records, static (a, b) => string.CompareOrdinal(a.ID, b.ID));
        ioRecords = records;
        m_Processed = false;
    }
}
