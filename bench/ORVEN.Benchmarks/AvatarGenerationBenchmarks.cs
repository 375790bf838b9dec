/*
 * Compares two ways of dressing one client: AvatarMgr.GenerateRandom, and PlainGeneration, which
 * reads the same manager's pools and exclusions but allocates its lists anew. Setup loads the
 * catalogue by stepping the engine, withdraws the lawyers' heads and builds the one case both
 * benchmarks use. The plain version picks head, torso, bottom, glasses and hands in that order,
 * and each of the first three can settle a gender still neutral for the picks after it.
 */
using BenchmarkDotNet.Attributes;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Templates;
using Stage.Util;

namespace ORVEN.Benchmarks;

/// <summary>
/// A case client's random look from the real catalogue, with the lawyers' looks withdrawn as the
/// boot does it: the service's generation (scratch lists from the list pool) against the same
/// algorithm written plainly, with new lists for its candidates and choices. Both make the look.
/// </summary>
[MemoryDiagnoser]
public class AvatarGenerationBenchmarks
{
    private Engine m_Engine = null!;
    private AvatarMgr m_Avatars = null!;
    private CaseData m_Case = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = Engine.Boot();
        Messenger.Initialize();
        GameAssets.Register();
        AvatarRig.Register(TemplateRegistry.Current);
        GameLoader loader = new SceneObject("GameLoader").Add<GameLoader>();
        m_Avatars = AvatarService.Add(new SceneObject("AvatarMgr"));
        Routine load = Routine.Start(loader.LoadContent(GameLoader.ContentType.DefaultAvatars));
        // The load is a routine that runs as the engine steps, so it gets up to 60 frames; the
        // check on DB below catches a load that left no catalogue.
        for (int i = 0; i < 60 && load.IsRunning; i++)
            m_Engine.Loop.Step(1f / 60f);
        if (m_Avatars.DB is null)
            throw new InvalidOperationException("The avatar catalogue did not load.");
        foreach (string head in AvatarCatalogue.LAWYER_HEADS)
        {
            // Only the head changes from one lawyer to the next; the torso and bottom IDs are the
            // same each time.
            var lawyer = new AvatarData("L", "L");
            lawyer.SetAppearance(Gender.Female, head, "LT02", "B04", null, null, 0, 0, -1, false);
            m_Avatars.ExcludeFromPool(lawyer);
        }
        // The client is female with a wanted attribute, so in the plain version gender is never
        // neutral here and the attribute filters heads, torsos and bottoms, but not glasses or
        // hands.
        m_Case = new CaseData("Case", "A1_Speech", "t", "s",
            new CaseData.ClientDetails("Ana", "Reyes", Gender.Female, AvatarAttribute.DarkSkin),
            new ArticleData("t", "s", "x"), new ArticleData("t", "s", "x"), new ArticleData("t", "s", "x"),
            new ContentRestriction(0), new QuestionData("q", "c", "i"), new QuestionData("q", "c", "i"));
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true)]
    public AvatarData PlainLists()
    {
        // A fresh look is made on each call in both benchmarks, so its allocation weighs equally
        // on the two results.
        var look = new AvatarData("Ana", "Reyes");
        PlainGeneration.Generate(m_Avatars, look, m_Case);
        return look;
    }

    [Benchmark]
    public AvatarData PooledLists()
    {
        var look = new AvatarData("Ana", "Reyes");
        m_Avatars.GenerateRandom(look, m_Case);
        return look;
    }

    /// <summary>The client generation of the avatar service, the plain way.</summary>
    private static class PlainGeneration
    {
        public static void Generate(AvatarMgr inAvatars, AvatarData ioLook, CaseData inCase)
        {
            AvatarDB db = inAvatars.DB!;
            // A client without a valid gender starts as neutral, which leaves the choice to the
            // parts picked first.
            Gender gender = inCase.Client.Gender == Gender.Invalid ? Gender.Neutral : inCase.Client.Gender;
            AvatarAttribute wanted = inCase.Client.Attributes;

            List<string> heads = Pick(inAvatars.HeadPool, db.Heads.Select(h => h.ID), inAvatars.ExcludedHeads, inAvatars.m_ExcludedClientHeads,
                id => db.GetHead(id) is { } h && h.MatchesGender(gender) && h.MatchesAttributes(wanted));
            HeadData head = db.GetHead(SharedRandom.Pick(heads))!;
            // A neutral client takes the gender of the head, so a female head leads to torsos that
            // match female. If the head is neutral too, the torso decides next, then the bottom.
            if (gender == Gender.Neutral)
                gender = head.Gender;

            List<string> torsos = Pick(inAvatars.TorsoPool, db.Torsos.Select(t => t.ID), inAvatars.ExcludedTorsos, inAvatars.m_ExcludedClientTorsos,
                id => db.GetTorso(id) is { } t && t.MatchesGender(gender) && t.MatchesAttributes(wanted) && !t.NeedsSkirt);
            TorsoData torso = db.GetTorso(SharedRandom.Pick(torsos))!;
            int torsoColor = Colour(torso.Colors);
            if (gender == Gender.Neutral)
                gender = torso.Gender;

            // Bottoms have no withdrawn or excluded IDs, hence the two empty lists. Bottoms for
            // skirts are left out here just as torsos needing a skirt are above, so the two picks
            // fit together.
            List<string> bottoms = Pick(inAvatars.BottomPool, db.Bottoms.Select(b => b.ID), [], [],
                id => db.GetBottom(id) is { } b && b.MatchesGender(gender) && !b.ForSkirt && b.MatchesAttributes(wanted));
            BottomData bottom = db.GetBottom(SharedRandom.Pick(bottoms))!;
            int bottomColor = Colour(bottom.Colors);
            if (gender == Gender.Neutral)
                gender = bottom.Gender;

            // These values stay when the head takes no glasses, the chance fails or no pair fits:
            // no ID, and -1 for the colour.
            string? glasses = null;
            int glassesColor = -1;
            if (head.SupportsGlasses && SharedRandom.Chance(inAvatars.m_GlassesChance))
            {
                List<GlassesData> fitting = db.AllGlasses.Where(g => gender == Gender.Neutral || g.MatchesGender(gender)).ToList();
                if (fitting.Count > 0)
                {
                    GlassesData picked = SharedRandom.Pick(fitting);
                    glasses = picked.ID;
                    glassesColor = Colour(picked.Colors);
                }
            }
            // Gender is still neutral here only if head, torso and bottom were all neutral; then
            // all hands qualify.
            List<HandData> hands = db.Hands.Where(h => gender == Gender.Neutral || h.MatchesGender(gender)).ToList();
            ioLook.SetAppearance(gender, head.ID, torso.ID, bottom.ID, glasses, SharedRandom.Pick(hands).ID, torsoColor, bottomColor,
                glassesColor, false);
        }

        /// <summary>
        /// Returns the fitting IDs of the pool, and turns to the whole catalogue only when the pool
        /// has none. The result can be empty if nothing in the catalogue fits either.
        /// </summary>
        private static List<string> Pick(IEnumerable<string> inPool, IEnumerable<string> inCatalogue, IEnumerable<string> inWithdrawn,
            IEnumerable<string> inExcluded, Func<string, bool> inFits)
        {
            var candidates = new List<string>(inPool);
            List<string> choices = candidates.Where(inFits).ToList();
            if (choices.Count > 0)
                return choices;
            candidates.AddRange(inCatalogue);
            // Remove drops just the first match. With pool [A], catalogue [A, B] and A withdrawn,
            // [A, A, B] becomes [A, B]; the A left over does no harm, because this point is
            // reached only if no pool ID fits, and the filter below rejects it again.
            foreach (string id in inWithdrawn.Reverse().Concat(inExcluded.Reverse()))
                candidates.Remove(id);
            return candidates.Where(inFits).ToList();
        }

        /// <summary>
        /// Gives an index into the part's colours, or -1 when it has none.
        /// </summary>
        private static int Colour(Color[]? inColors) =>
            inColors is null || inColors.Length == 0 ? -1 : SharedRandom.Range(0, inColors.Length);
    }
}
