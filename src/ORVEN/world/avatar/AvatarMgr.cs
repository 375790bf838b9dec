using System.Collections;
using System.Diagnostics.CodeAnalysis;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Debug;
using Stage;
using Stage.Pools;
using Stage.Rendering;
using Stage.Templates;
using Stage.Util;

namespace ORVEN.World.Avatar;

/// <summary>
/// The avatar service. With the content bit DefaultAvatars it loads the catalogue and a fixed pool
/// of rigs; it keeps the random pools (the head, torso and bottom ids new characters are drawn
/// from, minus the looks withdrawn while their characters are on screen), generates random looks,
/// lists the character creator's parts, hands out rigs showing a look and gives portraits.
///
/// The catalogue's records belong to the catalogue and the looks to their callers; the service
/// writes into a look only when it generates one. Every operation needs the catalogue; without it
/// an operation logs an error and gives nothing. An id in the editor arrays or the pools that the
/// catalogue lacks is skipped, with one warning per id.
///
/// Hooks: at creation it registers for the game loader's requests (the base does); when destroyed
/// it disposes of the rig pool.
/// </summary>
public sealed partial class AvatarMgr : LoadableBehavior
{
    private const string LOG_PREFIX = "[AvatarMgr] ";

    /// <summary>Which pool a rig is asked from. The one rig pool serves all three; every rig carries Default.</summary>
    public enum Pool
    {
        Default = 0,
        Client = 1,
        Lawyer = 2,
    }

    private enum PartKind { Head, Torso, Bottom }

    internal string m_DatabasePath = string.Empty;
    internal Transform? m_PoolRoot;
    internal int m_DefaultPoolSize = 3;
    internal float m_GlassesChance = 0.3f;
    internal float m_WheelchairChance = 0.2f;
    internal string[] m_ExcludedClientHeads = [];
    internal string[] m_ExcludedClientTorsos = [];
    internal string[] m_ExcludedClientBottoms = [];
    internal string[] m_PlayerGlasses = [];
    internal string[] m_PlayerHeads = [];
    internal string[] m_PlayerBodies = [];

    private AvatarDB? m_Database;
    private ObjectPool<AvatarAnimator>? m_DefaultPool;
    private readonly List<string> m_HeadPool = new();
    private readonly List<string> m_TorsoPool = new();
    private readonly List<string> m_BottomPool = new();
    private readonly List<string> m_GlassesAll = new();
    private readonly List<string> m_HandsAll = new();
    private readonly List<string> m_ExcludedHeads = new();
    private readonly List<string> m_ExcludedTorsos = new();
    private readonly HashSet<(string Kind, string ID)> m_ReportedMissing = new();

    /// <summary>The catalogue; none until it has loaded.</summary>
    public AvatarDB? DB => m_Database;

    /// <summary>Head ids withdrawn at run time, once per withdrawal.</summary>
    public IReadOnlyList<string> ExcludedHeads => m_ExcludedHeads;

    /// <summary>Torso ids withdrawn at run time, once per withdrawal.</summary>
    public IReadOnlyList<string> ExcludedTorsos => m_ExcludedTorsos;

    internal IReadOnlyList<string> HeadPool => m_HeadPool;
    internal IReadOnlyList<string> TorsoPool => m_TorsoPool;
    internal IReadOnlyList<string> BottomPool => m_BottomPool;
    internal ObjectPool<AvatarAnimator>? RigPool => m_DefaultPool;

    // ---- loading ----

    public override void RequestLoad(GameLoader.Request inRequest)
    {
        if ((inRequest.Type & GameLoader.ContentType.DefaultAvatars) != 0)
            inRequest.Add(LoadDatabase()).Add(LoadDefaultPool());
    }

    public override void RequestUnload(GameLoader.Request inRequest)
    {
        if ((inRequest.Type & GameLoader.ContentType.DefaultAvatars) != 0)
            inRequest.Add(UnloadDefaultPool()).Add(UnloadDatabase());
    }

    private IEnumerator LoadDatabase()
    {
        var database = new Ref<AvatarDB?>();
        yield return Loaders.ResourceEngine(database, m_DatabasePath);
        if (database.Value is null)
        {
            Log.Error(LOG_PREFIX + "Unable to load database from path: " + m_DatabasePath, this);
            yield break;
        }
        m_Database = database.Value;
        m_Database.Preprocess();
        yield return null;
        m_HandsAll.Clear();
        m_GlassesAll.Clear();
        List<string>? ids = m_HandsAll;
        m_Database.GetHands(ref ids);
        ids = m_GlassesAll;
        m_Database.GetGlasses(ref ids);
        ResetPool();
    }

    private IEnumerator LoadDefaultPool()
    {
        if (m_DefaultPool is not null)
            yield break;
        TemplateLoad load = TemplateRegistry.Current.LoadAsync<AvatarAnimator>();
        yield return load;
        if (load.Template is null)
        {
            Log.Error(LOG_PREFIX + "Unable to load the rig template; no rig can be handed out.", this);
            yield break;
        }
        m_DefaultPool = new ObjectPool<AvatarAnimator>(load.Template, m_DefaultPoolSize, m_PoolRoot,
            rig => rig.Initialize(this, Pool.Default));
    }

    private IEnumerator UnloadDefaultPool()
    {
        if (m_DefaultPool is null)
            yield break;
        m_DefaultPool.Dispose();
        m_DefaultPool = null;
        TemplateRegistry.Current.Unload<AvatarAnimator>();
    }

    // The catalogue stays, and so do the withdrawn looks: a later load withdraws them again.
    private IEnumerator UnloadDatabase()
    {
        m_HandsAll.Clear();
        m_GlassesAll.Clear();
        m_HeadPool.Clear();
        m_TorsoPool.Clear();
        m_BottomPool.Clear();
        yield break;
    }

    protected override void OnDestroyed()
    {
        m_DefaultPool?.Dispose();
        m_DefaultPool = null;
    }

    // ---- random pools ----

    /// <summary>Withdraws a look's head and torso from the random pools, noting the withdrawal.</summary>
    public void ExcludeFromPool(AvatarData inData)
    {
        if (!HasDatabase(nameof(ExcludeFromPool)))
            return;
        if (IsGiven(inData.Head))
        {
            m_ExcludedHeads.Add(inData.Head!);
            m_HeadPool.Remove(inData.Head!);
        }
        if (IsGiven(inData.Torso))
        {
            m_ExcludedTorsos.Add(inData.Torso!);
            m_TorsoPool.Remove(inData.Torso!);
        }
    }

    /// <summary>Undoes one <see cref="ExcludeFromPool"/> of the look.</summary>
    public void CancelExcludeFromPool(AvatarData inData)
    {
        if (!HasDatabase(nameof(CancelExcludeFromPool)))
            return;
        if (IsGiven(inData.Head))
        {
            m_ExcludedHeads.Remove(inData.Head!);
            m_HeadPool.Add(inData.Head!);
        }
        if (IsGiven(inData.Torso))
        {
            m_ExcludedTorsos.Remove(inData.Torso!);
            m_TorsoPool.Add(inData.Torso!);
        }
    }

    /// <summary>Takes a look's parts out of the random pools while its character is on screen.</summary>
    public void RemoveFromPool(AvatarData inData)
    {
        if (!HasDatabase(nameof(RemoveFromPool)))
            return;
        if (IsGiven(inData.Head))
            m_HeadPool.Remove(inData.Head!);
        if (IsGiven(inData.Torso))
            m_TorsoPool.Remove(inData.Torso!);
        if (IsGiven(inData.Bottom))
            m_BottomPool.Remove(inData.Bottom!);
    }

    /// <summary>Puts a look's parts back into the random pools (an id may then be in twice).</summary>
    public void ReturnToPool(AvatarData inData)
    {
        if (!HasDatabase(nameof(ReturnToPool)))
            return;
        if (IsGiven(inData.Head))
            m_HeadPool.Add(inData.Head!);
        if (IsGiven(inData.Torso))
            m_TorsoPool.Add(inData.Torso!);
        if (IsGiven(inData.Bottom))
            m_BottomPool.Add(inData.Bottom!);
    }

    /// <summary>Rebuilds the random pools: the whole catalogue minus the withdrawn looks and the client exclusions.</summary>
    public void ResetPool()
    {
        if (!HasDatabase(nameof(ResetPool)))
            return;
        m_HeadPool.Clear();
        m_TorsoPool.Clear();
        m_BottomPool.Clear();
        List<string>? ids = m_HeadPool;
        m_Database!.GetHeads(ref ids);
        ids = m_TorsoPool;
        m_Database.GetTorsos(ref ids);
        ids = m_BottomPool;
        m_Database.GetBottoms(ref ids);
        RemoveEach(m_HeadPool, m_ExcludedHeads);
        RemoveEach(m_TorsoPool, m_ExcludedTorsos);
        RemoveEach(m_HeadPool, m_ExcludedClientHeads);
        RemoveEach(m_TorsoPool, m_ExcludedClientTorsos);
        RemoveEach(m_BottomPool, m_ExcludedClientBottoms);
    }

    private static bool IsGiven([NotNullWhen(true)] string? inID) => !string.IsNullOrEmpty(inID);

    // One occurrence of each id, walking the ids from the last to the first.
    private static void RemoveEach(List<string> ioList, IReadOnlyList<string> inIDs)
    {
        for (int i = inIDs.Count - 1; i >= 0; i--)
            ioList.Remove(inIDs[i]);
    }

    // ---- generation ----

    /// <summary>Fills the parts a look still lacks from the random pools; a wheelchair only when allowed.</summary>
    public void GenerateRandom(AvatarData ioData, bool inbAllowWheelchair) =>
        Generate(ioData, false, ioData.Gender, 0, inbAllowWheelchair, true);

    /// <summary>Fills a client's look to fit the client its case describes (its own gender is ignored); never a wheelchair.</summary>
    public void GenerateRandom(AvatarData ioData, CaseData inCase) =>
        Generate(ioData, false, inCase.Client.Gender, inCase.Client.Attributes, false, true);

    /// <summary>The player's starting look, from the character creator's lists; the bottom is the body's own.</summary>
    public void GenerateRandomPlayer(AvatarData ioData, bool inbAllowGlasses, bool inbAllowWheelchair) =>
        Generate(ioData, true, ioData.Gender, 0, inbAllowWheelchair, inbAllowGlasses);

    // One algorithm for the three: the draws come from the shared generator in a fixed order
    // (wheelchair, head, torso and its colour, bottom and its colour, glasses chance, glasses and
    // their colour, hands), a draw skipped with its step. The look is written once, at the end, so
    // a generation that fails leaves it as it was.
    private void Generate(AvatarData ioData, bool inbPlayer, Gender inGender, AvatarAttribute inAttributes,
        bool inbAllowWheelchair, bool inbAllowGlasses)
    {
        if (!HasDatabase(inbPlayer ? nameof(GenerateRandomPlayer) : nameof(GenerateRandom)))
            return;
        AvatarDB db = m_Database!;
        Gender gender = inGender == Gender.Invalid ? Gender.Neutral : inGender;
        // An empty id names no record, so it is as good as absent; empty glasses mean none are worn.
        string? head = IsGiven(ioData.Head) ? ioData.Head : null;
        string? torso = IsGiven(ioData.Torso) ? ioData.Torso : null;
        string? bottom = IsGiven(ioData.Bottom) ? ioData.Bottom : null;
        string? glasses = ioData.Glasses;
        string? hands = ioData.Hands;

        bool wheelchair = inbAllowWheelchair && SharedRandom.Chance(m_WheelchairChance);

        bool glassesAllowed = true;
        if (head is null)
        {
            head = PickPart(PartKind.Head, inbPlayer, gender, inAttributes, false);
            if (head is null)
            {
                NothingToPick("head", gender, inAttributes);
                return;
            }
            HeadData picked = db.GetHead(head)!;
            if (gender == Gender.Neutral)
                gender = picked.Gender;
            glassesAllowed = picked.SupportsGlasses;
        }
        if (inbPlayer && !inbAllowGlasses)
            glassesAllowed = false;

        int torsoColor = -1;
        bool skirt = false;
        if (torso is null)
        {
            torso = PickPart(PartKind.Torso, inbPlayer, gender, inAttributes, false);
            if (torso is null)
            {
                NothingToPick("torso", gender, inAttributes);
                return;
            }
            TorsoData picked = db.GetTorso(torso)!;
            torsoColor = ColorIndex(picked.Colors);
            skirt = picked.NeedsSkirt;
            if (gender == Gender.Neutral)
                gender = picked.Gender;
        }

        int bottomColor = -1;
        if (bottom is null)
        {
            BottomData? picked;
            if (inbPlayer)
            {
                // A body names its torso and its bottom alike.
                picked = db.GetBottom(torso);
                if (picked is null)
                {
                    Log.Error(LOG_PREFIX + "The body \"" + torso + "\" has no bottom in the catalogue; the look stays as it was.", this);
                    return;
                }
                bottom = torso;
            }
            else
            {
                bottom = PickPart(PartKind.Bottom, false, gender, inAttributes, skirt);
                if (bottom is null)
                {
                    NothingToPick("bottom", gender, inAttributes);
                    return;
                }
                picked = db.GetBottom(bottom)!;
            }
            bottomColor = ColorIndex(picked.Colors);
            if (gender == Gender.Neutral)
                gender = picked.Gender;
        }

        int glassesColor = -1;
        if (glasses is null && glassesAllowed && SharedRandom.Chance(m_GlassesChance))
            PickGlasses(inbPlayer ? m_PlayerGlasses : m_GlassesAll, gender, out glasses, out glassesColor);

        if (hands is null)
        {
            hands = PickHands(gender);
            if (hands is null)
            {
                NothingToPick("hands", gender, 0);
                return;
            }
        }

        ioData.SetAppearance(gender, head, torso, bottom, glasses, hands, torsoColor, bottomColor, glassesColor, wheelchair);
    }

    private void NothingToPick(string inPart, Gender inGender, AvatarAttribute inAttributes) =>
        Log.Error(LOG_PREFIX + "No " + inPart + " fits " + inGender + (inAttributes == 0 ? "" : " with " + inAttributes)
            + ", even from the whole catalogue; the look stays as it was.", this);

    /// <summary>
    /// Picks a part id among the candidates whose records pass the filter (an id listed twice is
    /// twice as likely). When none passes, the candidates are topped up once with the whole
    /// catalogue of that kind minus the withdrawn and excluded heads or torsos; none after that is
    /// none. The lists are scratch lists of the list pool.
    /// </summary>
    private string? PickPart(PartKind inKind, bool inbPlayer, Gender inGender, AvatarAttribute inAttributes, bool inbSkirt)
    {
        List<string> candidates = ListPool<string>.Get();
        List<string> choices = ListPool<string>.Get();
        try
        {
            if (inKind == PartKind.Bottom)
                candidates.AddRange(m_BottomPool);
            else if (inbPlayer)
                candidates.AddRange(inKind == PartKind.Head ? m_PlayerHeads : m_PlayerBodies);
            else
                candidates.AddRange(inKind == PartKind.Head ? m_HeadPool : m_TorsoPool);
            // The pool, then the catalogue without the withdrawn looks, then — when every part that
            // fits is worn by the firm's own people (the one head with a covering on the player, say) —
            // the catalogue without only the parts random characters never get: a shared part beats
            // a character left with no look at all.
            int refills = 0;
            while (true)
            {
                choices.Clear();
                for (int i = 0; i < candidates.Count; i++)
                    if (Passes(inKind, candidates[i], inbPlayer, inGender, inAttributes, inbSkirt))
                        choices.Add(candidates[i]);
                if (choices.Count > 0 || refills == 2)
                    break;
                if (refills++ == 0)
                    Refill(candidates, inKind);
                else
                    LastRefill(candidates, inKind);
            }
            return choices.Count == 0 ? null : SharedRandom.Pick(choices);
        }
        finally
        {
            ListPool<string>.Release(candidates);
            ListPool<string>.Release(choices);
        }
    }

    // The whole catalogue of the kind, without the parts random characters never get.
    private void LastRefill(List<string> ioCandidates, PartKind inKind)
    {
        ioCandidates.Clear();
        List<string>? ids = ioCandidates;
        switch (inKind)
        {
            case PartKind.Head:
                m_Database!.GetHeads(ref ids);
                RemoveEach(ioCandidates, m_ExcludedClientHeads);
                break;
            case PartKind.Torso:
                m_Database!.GetTorsos(ref ids);
                RemoveEach(ioCandidates, m_ExcludedClientTorsos);
                break;
            default:
                m_Database!.GetBottoms(ref ids);
                break;
        }
    }

    private void Refill(List<string> ioCandidates, PartKind inKind)
    {
        List<string>? ids = ioCandidates;
        switch (inKind)
        {
            case PartKind.Head:
                m_Database!.GetHeads(ref ids);
                RemoveEach(ioCandidates, m_ExcludedHeads);
                RemoveEach(ioCandidates, m_ExcludedClientHeads);
                break;
            case PartKind.Torso:
                m_Database!.GetTorsos(ref ids);
                RemoveEach(ioCandidates, m_ExcludedTorsos);
                RemoveEach(ioCandidates, m_ExcludedClientTorsos);
                break;
            default:
                m_Database!.GetBottoms(ref ids);
                break;
        }
    }

    private bool Passes(PartKind inKind, string inID, bool inbPlayer, Gender inGender, AvatarAttribute inAttributes, bool inbSkirt)
    {
        switch (inKind)
        {
            case PartKind.Head:
                HeadData? head = Known(m_Database!.GetHead(inID), "head", inID);
                return head is not null && head.MatchesGender(inGender) && head.MatchesAttributes(inAttributes);
            case PartKind.Torso:
                TorsoData? torso = Known(m_Database!.GetTorso(inID), "torso", inID);
                return torso is not null && torso.MatchesGender(inGender) && torso.MatchesAttributes(inAttributes)
                    && !torso.NeedsSkirt && (!inbPlayer || IsWholeBody(inID));
            default:
                BottomData? bottom = Known(m_Database!.GetBottom(inID), "bottom", inID);
                return bottom is not null && bottom.MatchesGender(inGender) && bottom.ForSkirt == inbSkirt
                    && bottom.MatchesAttributes(inAttributes);
        }
    }

    // A body of the character creator is a torso and a bottom of one id; with either missing it is no body.
    private bool IsWholeBody(string inID) =>
        Known(m_Database!.GetTorso(inID), "body torso", inID) is not null
        && Known(m_Database.GetBottom(inID), "body bottom", inID) is not null;

    private void PickGlasses(IReadOnlyList<string> inIDs, Gender inGender, out string? outGlasses, out int outColor)
    {
        outGlasses = null;
        outColor = -1;
        List<GlassesData> fitting = ListPool<GlassesData>.Get();
        try
        {
            for (int i = 0; i < inIDs.Count; i++)
            {
                GlassesData? glasses = Known(m_Database!.GetGlasses(inIDs[i]), "glasses", inIDs[i]);
                if (glasses is not null && (inGender == Gender.Neutral || glasses.MatchesGender(inGender)))
                    fitting.Add(glasses);
            }
            if (fitting.Count == 0)
                return;
            GlassesData picked = SharedRandom.Pick(fitting);
            outGlasses = picked.ID;
            outColor = ColorIndex(picked.Colors);
        }
        finally
        {
            ListPool<GlassesData>.Release(fitting);
        }
    }

    private string? PickHands(Gender inGender)
    {
        List<HandData> fitting = ListPool<HandData>.Get();
        try
        {
            for (int i = 0; i < m_HandsAll.Count; i++)
            {
                HandData? hand = Known(m_Database!.GetHand(m_HandsAll[i]), "hands", m_HandsAll[i]);
                if (hand is not null && (inGender == Gender.Neutral || hand.MatchesGender(inGender)))
                    fitting.Add(hand);
            }
            return fitting.Count == 0 ? null : SharedRandom.Pick(fitting).ID;
        }
        finally
        {
            ListPool<HandData>.Release(fitting);
        }
    }

    /// <summary>A uniform index into a colour list, or -1 (no draw) for a part without colours.</summary>
    private static int ColorIndex(Color[]? inColors) =>
        inColors is null || inColors.Length == 0 ? -1 : SharedRandom.Range(0, inColors.Length);

    // An id the catalogue lacks is passed over; it is reported once, so a pool listing it does not
    // fill the log at every draw.
    private T? Known<T>(T? inRecord, string inKind, string inID) where T : RegionData
    {
        if (inRecord is null && m_ReportedMissing.Add((inKind, inID)))
            Log.Warning(LOG_PREFIX + "The catalogue has no " + inKind + " \"" + inID + "\"; it is passed over.", this);
        return inRecord;
    }

    // ---- the character creator's lists ----

    public void GetPlayerHeads([NotNull] ref List<HeadData>? ioList, Gender inGender)
    {
        ioList = Prepared(ioList, m_PlayerHeads.Length);
        if (!HasDatabase(nameof(GetPlayerHeads)))
            return;
        foreach (string id in m_PlayerHeads)
            if (Known(m_Database!.GetHead(id), "head", id) is { } head && head.MatchesGender(inGender))
                ioList.Add(head);
    }

    public void GetPlayerGlasses([NotNull] ref List<GlassesData>? ioList, Gender inGender)
    {
        ioList = Prepared(ioList, m_PlayerGlasses.Length);
        if (!HasDatabase(nameof(GetPlayerGlasses)))
            return;
        foreach (string id in m_PlayerGlasses)
            if (Known(m_Database!.GetGlasses(id), "glasses", id) is { } glasses && glasses.MatchesGender(inGender))
                ioList.Add(glasses);
    }

    /// <summary>The torsos of the bodies on offer; a body lacking its torso or its bottom is not offered.</summary>
    public void GetPlayerTorsos([NotNull] ref List<TorsoData>? ioList, Gender inGender)
    {
        ioList = Prepared(ioList, m_PlayerBodies.Length);
        if (!HasDatabase(nameof(GetPlayerTorsos)))
            return;
        foreach (string id in m_PlayerBodies)
            if (IsWholeBody(id) && m_Database!.GetTorso(id) is { } torso && torso.MatchesGender(inGender))
                ioList.Add(torso);
    }

    /// <summary>The bottoms of the bodies on offer; a body lacking its torso or its bottom is not offered.</summary>
    public void GetPlayerBottoms([NotNull] ref List<BottomData>? ioList, Gender inGender)
    {
        ioList = Prepared(ioList, m_PlayerBodies.Length);
        if (!HasDatabase(nameof(GetPlayerBottoms)))
            return;
        foreach (string id in m_PlayerBodies)
            if (IsWholeBody(id) && m_Database!.GetBottom(id) is { } bottom && bottom.MatchesGender(inGender))
                ioList.Add(bottom);
    }

    private static List<T> Prepared<T>(List<T>? ioList, int inCapacity)
    {
        if (ioList is null)
            return new List<T>(inCapacity);
        ioList.Clear();
        return ioList;
    }

    /// <summary>"M01" for a Male, "F01" for every other gender.</summary>
    public HandData? GetDefaultHands(Gender inGender) =>
        HasDatabase(nameof(GetDefaultHands)) ? m_Database!.GetHand(AvatarData.DefaultHands(inGender)) : null;

    // ---- rigs and portraits ----

    /// <summary>
    /// A rig from the pool showing the look, detached from the pool (the caller parents it), or
    /// none when the pool is not loaded or every rig is out.
    /// </summary>
    public AvatarAnimator? Spawn(AvatarData inData, Pool inPool)
    {
        if ((uint)inPool > (uint)Pool.Lawyer)
            Assert.Fail("Unknown pool type {0}", inPool);
        if (!HasDatabase(nameof(Spawn)))
            return null;
        if (m_DefaultPool is null)
        {
            Log.Error(LOG_PREFIX + "Spawn: the rig pool is not loaded; no rig for " + Describe(inData) + ".", this);
            return null;
        }
        if (m_DefaultPool.FreeCount == 0)
        {
            Log.Error(LOG_PREFIX + "Spawn: all " + m_DefaultPool.Capacity + " rigs are out; no rig for " + Describe(inData) + ".", this);
            return null;
        }
        AvatarAnimator rig = m_DefaultPool.Take();
        rig.Transform.SetParent(null, false);
        CopyTo(inData, rig);
        rig.Refresh();
        return rig;
    }

    /// <summary>Takes a rig back into the pool; a rig that is not out of it is left alone, with a warning.</summary>
    public void Recycle(AvatarAnimator inRig)
    {
        if (inRig == null || inRig.Pool != Pool.Default)
            return;
        if (m_DefaultPool is null || !m_DefaultPool.IsOut(inRig))
        {
            Log.Warning(LOG_PREFIX + inRig.Name + " is not out of the rig pool; it is not taken back.", inRig);
            return;
        }
        m_DefaultPool.Return(inRig);
    }

    /// <summary>
    /// Puts a look onto a rig without drawing it (the caller refreshes it): a part that differs from
    /// the rig's marks it for redrawing, an equal one changes nothing. Head, torso, bottom and hands
    /// are never none on a rig: one the catalogue lacks is shown by the first fitting record of the
    /// look's gender, with a warning; the look itself is not changed.
    /// </summary>
    public void CopyTo(AvatarData inData, AvatarAnimator ioAvatar)
    {
        if (!HasDatabase(nameof(CopyTo)))
            return;
        AvatarDB db = m_Database!;
        ioAvatar.SetBottom(db.GetBottom(inData.Bottom)
            ?? Fallback(inData, "bottom", inData.Bottom, db.Bottoms, null, static b => !b.ForSkirt), inData.BottomColor);
        ioAvatar.SetGlasses(db.GetGlasses(inData.Glasses), inData.GlassesColor);
        ioAvatar.SetHand(db.GetHand(inData.Hands)
            ?? Fallback(inData, "hands", inData.Hands, db.Hands, db.GetHand(AvatarData.DefaultHands(inData.Gender)), null));
        ioAvatar.SetHead(db.GetHead(inData.Head) ?? Fallback(inData, "head", inData.Head, db.Heads, null, null));
        ioAvatar.SetTorso(db.GetTorso(inData.Torso)
            ?? Fallback(inData, "torso", inData.Torso, db.Torsos, null, static t => !t.NeedsSkirt), inData.TorsoColor);
        ioAvatar.SetWheelchair(inData.Wheelchair);
    }

    // The stand-in is the preferred record, else the first of the look's gender that fits, else the first.
    private T? Fallback<T>(AvatarData inData, string inKind, string? inID, IReadOnlyList<T> inRecords, T? inPreferred,
        Func<T, bool>? inFits) where T : RegionData
    {
        T? stand = inPreferred;
        for (int i = 0; i < inRecords.Count && stand is null; i++)
            if (inRecords[i].MatchesGender(inData.Gender) && (inFits is null || inFits(inRecords[i])))
                stand = inRecords[i];
        if (stand is null && inRecords.Count > 0)
            stand = inRecords[0];
        Log.Warning(LOG_PREFIX + Describe(inData) + (IsGiven(inID) ? ": the catalogue has no " + inKind + " \"" + inID + "\"" : ": the look names no " + inKind)
            + "; the rig shows " + (stand is null ? "none" : "\"" + stand.ID + "\"") + " in its place.", this);
        return stand;
    }

    /// <summary>The front drawing of the look's head; none, with a warning, for a head the catalogue lacks.</summary>
    public Sprite? GetPortrait(AvatarData inData)
    {
        if (!HasDatabase(nameof(GetPortrait)))
            return null;
        HeadData? head = m_Database!.GetHead(inData.Head);
        if (head is null)
        {
            Log.Warning(LOG_PREFIX + "No portrait of " + Describe(inData) + ": the catalogue has no head \"" + inData.Head + "\".", this);
            return null;
        }
        return head.Head.Front;
    }

    private static string Describe(AvatarData inData) => inData.FirstName + " " + inData.LastName;

    private bool HasDatabase(string inOperation)
    {
        if (m_Database is not null)
            return true;
        Log.Error(LOG_PREFIX + inOperation + " needs the avatar catalogue, which is not loaded.", this);
        return false;
    }
}
