/*
 * Runs the avatar service on a loaded kit: drawing random looks, keeping the pools of heads,
 * torsos and bottoms, handing out rigs and offering parts to the character creator. A typical test
 * builds an AvatarKit with the real catalogue or a fixture, has the service complete an AvatarData
 * and compares the ids written into it. GenerateRandom keeps the parts a look already has and
 * fills in the others, so the look passed in decides what is drawn. Two kinds of removal recur:
 * the editor's excluded lists, set before the load, and parts withdrawn at run time with
 * ExcludeFromPool.
 */
using ORVEN.Content;
using ORVEN.Core.Content;
using AssertException = ORVEN.Debug.Assert.AssertException;
using ORVEN.World.Avatar;
using Stage;
using Stage.Util;
using static ORVEN.Tests.World.Avatar.Fixture;

namespace ORVEN.Tests.World.Avatar;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because Resources
/// and SharedRandom are static and would be shared by parallel tests.
/// </summary>
[Collection("Engine")]
public sealed class AvatarMgrTests
{
    [Fact]
    public void DefaultAvatars_LoadTheCatalogueAndTheRigs_AndUnloadKeepsWhatWasWithdrawn()
    {
        using var kit = new AvatarKit();
        AvatarDB db = kit.DB;
        // A pool is the catalogue without its reserved parts: heads whose id starts with a capital
        // L, and clothes in RESERVED_CLOTHES. The comparison covers order as well, so the pools
        // have to keep the catalogue's order.
        Assert.Equal(db.Heads.Select(h => h.ID).Where(id => !id.StartsWith('L')), kit.Avatars.HeadPool);
        Assert.Equal(db.Torsos.Select(t => t.ID).Except(AvatarCatalogue.RESERVED_CLOTHES), kit.Avatars.TorsoPool);
        Assert.Equal(db.Bottoms.Select(b => b.ID).Except(AvatarCatalogue.RESERVED_CLOTHES), kit.Avatars.BottomPool);
        Assert.Equal(AvatarService.POOL_SIZE, kit.Avatars.RigPool!.FreeCount);
        Assert.All(kit.Avatars.RigPool.All, rig => Assert.Equal("RigPool", rig.Transform.Parent!.SceneObject.Name));
        // Withdrawing a look takes its head and torso but not its bottom, which is why B01 is
        // still on offer after the reload below.
        kit.Avatars.ExcludeFromPool(AvatarKit.Look(Gender.Male, "M01", "T01", "B01"));

        kit.Unload();
        Assert.Empty(kit.Avatars.HeadPool);
        Assert.Null(kit.Avatars.RigPool);
        // Unloading empties the pools and drops the rigs, but the catalogue object stays, and so
        // does the record of withdrawn parts. The next load can then rebuild the pools without M01
        // and T01.
        Assert.Same(db, kit.Avatars.DB);
        Assert.False(kit.Loader.HasError);

        kit.Load();
        Assert.DoesNotContain("M01", kit.Avatars.HeadPool);
        Assert.DoesNotContain("T01", kit.Avatars.TorsoPool);
        Assert.Contains("B01", kit.Avatars.BottomPool);
        Assert.Equal(AvatarService.POOL_SIZE, kit.Avatars.RigPool!.FreeCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void MissingCatalogue_IsReported_AndLaterCallsGiveNothing()
    {
        using var kit = new AvatarKit(a => a.m_DatabasePath = "Avatars/Nowhere");
        AvatarData look = AvatarKit.Look(Gender.Female, null, null, null);

        Assert.Null(kit.Avatars.Spawn(look, AvatarMgr.Pool.Client));
        kit.Avatars.GenerateRandom(look, true);
        Assert.Null(kit.Avatars.GetPortrait(look));

        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[AvatarMgr] Unable to load database from path: Avatars/Nowhere", StringComparison.Ordinal));
        // Spawn, GenerateRandom and GetPortrait each report the missing catalogue and give up,
        // which makes 3 messages and leaves the look as it was.
        Assert.Equal(3, kit.Session.Log.Count("needs the avatar catalogue, which is not loaded"));
        Assert.Null(look.Head);
        Assert.Equal(Gender.Female, look.Gender);
    }

    [Fact]
    public void CaseClient_FemaleWithDarkSkin_GetsALookThatFits()
    {
        using var kit = new AvatarKit();
        CaseData client = AvatarKit.Case(Gender.Female, AvatarAttribute.DarkSkin);
        // The draw is random, so it is repeated to give an unfit part in the candidates a good
        // chance to show up.
        for (int i = 0; i < 200; i++)
        {
            var look = new AvatarData("Ana", "Reyes");
            kit.Avatars.GenerateRandom(look, client);

            HeadData head = kit.DB.GetHead(look.Head)!;
            TorsoData torso = kit.DB.GetTorso(look.Torso)!;
            BottomData bottom = kit.DB.GetBottom(look.Bottom)!;
            Assert.All(new RegionData[] { head, torso, bottom }, part =>
            {
                Assert.Contains(part.Gender, new[] { Gender.Female, Gender.Neutral });
                // A part without attributes fits any request, so 0 is accepted next to parts that
                // carry DarkSkin.
                Assert.True(part.Attributes == 0 || (part.Attributes & AvatarAttribute.DarkSkin) != 0, part.ID);
            });
            Assert.False(torso.NeedsSkirt);
            Assert.False(bottom.ForSkirt);
            Assert.False(look.Wheelchair);
            Assert.Equal(Gender.Female, look.Gender);
            Assert.Equal("Ana", look.FirstName);
        }
        Assert.Empty(kit.Session.Log.Problems);
    }

    // A look made with a gender already holds its default hands; a look without one holds none.
    [Theory]
    [InlineData(Gender.Neutral, "F01")]
    [InlineData(Gender.Invalid, "M01")]
    public void NeutralRequest_WithAMaleOnlyHead_DrawsTheRestForAMale(Gender inDesired, string inHands)
    {
        // The one head is male, so drawing it has to narrow the request to Male before the other
        // parts are chosen. If the torso were still drawn for Neutral, TF would fit as well as TM
        // and twenty rounds would very likely show it. A glasses chance of 1 brings the glasses
        // into the same check.
        AvatarDB db = Catalogue(
            [Head("H1", Gender.Male)],
            [Torso("TM", Gender.Male), Torso("TF", Gender.Female)],
            [Bottom("BM", Gender.Male), Bottom("BF", Gender.Female)],
            [Glasses("GM", Gender.Male), Glasses("GF", Gender.Female)],
            [new HandData("M01", Gender.Male), new HandData("F01", Gender.Female)]);
        using var kit = new AvatarKit(AvatarKit.WithCatalogue(db, a => a.m_GlassesChance = 1f));
        for (int i = 0; i < 20; i++)
        {
            AvatarData look = inDesired == Gender.Invalid ? new AvatarData("Ana", "Reyes") : AvatarKit.Look(inDesired, null, null, null);
            kit.Avatars.GenerateRandom(look, false);
            Assert.Equal((Gender.Male, "H1", "TM", "BM", "GM", inHands), (look.Gender, look.Head, look.Torso, look.Bottom, look.Glasses, look.Hands));
        }
    }

    [Fact]
    public void GivenTorso_StaysUntinted_AndTheBottomIsNeverASkirt()
    {
        using var kit = new AvatarKit();
        for (int i = 0; i < 100; i++)
        {
            // The torso arrives with colour 3 and leaves with -1: a torso that was given loses its
            // tint, whereas a drawn torso gets a drawn colour.
            AvatarData look = AvatarKit.Look(Gender.Female, null, "T04", null, inTorsoColor: 3);
            kit.Avatars.GenerateRandom(look, false);
            Assert.Equal(("T04", -1), (look.Torso, look.TorsoColor));
            Assert.False(kit.DB.GetBottom(look.Bottom)!.ForSkirt);
        }
    }

    [Fact]
    public void EmptyHeadPool_IsRefilledFromTheCatalogue_WithoutTheWithdrawnOrExcludedHeads()
    {
        AvatarDB db = Catalogue([Head("H1", Gender.Female), Head("H2", Gender.Female), Head("H3", Gender.Female), Head("H4", Gender.Female)],
            [Torso("T1", Gender.Female)], [Bottom("B1", Gender.Female)]);
        // The four heads leave the pool in three ways: H1 through the editor's list, H2 by being
        // withdrawn, and H3 and H4 by plain removal. Plain removal alone is undone by the refill,
        // so the draws return H3 and H4.
        using var kit = new AvatarKit(AvatarKit.WithCatalogue(db, a => a.m_ExcludedClientHeads = ["H1"]));
        kit.Avatars.ExcludeFromPool(AvatarKit.Look(Gender.Female, "H2", null, null));
        kit.Avatars.RemoveFromPool(AvatarKit.Look(Gender.Female, "H3", null, null));
        kit.Avatars.RemoveFromPool(AvatarKit.Look(Gender.Female, "H4", null, null));
        Assert.Empty(kit.Avatars.HeadPool);

        var heads = new HashSet<string>();
        for (int i = 0; i < 100; i++)
        {
            AvatarData look = AvatarKit.Look(Gender.Female, null, null, null);
            kit.Avatars.GenerateRandom(look, false);
            heads.Add(look.Head!);
        }
        Assert.Equal(new HashSet<string> { "H3", "H4" }, heads);
        // The refill serves the draw at hand and is not stored, so the pool is still empty after
        // 100 looks.
        Assert.Empty(kit.Avatars.HeadPool);
    }

    [Fact]
    public void WhenTheOnlyFittingHeadIsTheFirmsOwn_ARandomCharacterSharesIt_ButNeverGetsAnEditorExcludedHead()
    {
        AvatarDB db = Catalogue([Head("H1", Gender.Female), Head("HX", Gender.Female), Head("M1", Gender.Male)],
            [Torso("T1", Gender.Female)], [Bottom("B1", Gender.Female)]);
        // The pool ends up holding M1, which does not fit a female, and a refill without withdrawn
        // heads has nothing to add. The draw then accepts the withdrawn H1, while HX stays barred
        // by the editor's list.
        using var kit = new AvatarKit(AvatarKit.WithCatalogue(db, a => a.m_ExcludedClientHeads = ["HX"]));
        // The player wears the one female head random characters may get.
        kit.Avatars.ExcludeFromPool(AvatarKit.Look(Gender.Female, "H1", null, null));

        for (int i = 0; i < 20; i++)
        {
            AvatarData look = AvatarKit.Look(Gender.Female, null, null, null);
            kit.Avatars.GenerateRandom(look, false);
            Assert.Equal(("H1", "T1", "B1"), (look.Head, look.Torso, look.Bottom));
        }
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void BottomRefill_MayPickAnExcludedBottom_WhileNoExcludedTorsoIsEverPicked()
    {
        // The bottom pool holds B1 alone, which does not fit Male, so the draw turns to the
        // catalogue and takes BX despite the editor's list. Heads differ here, as their refill
        // respects that list. T1 is in the torso pool and fits, so TX is not drawn.
        AvatarDB db = Catalogue([Head("H1", Gender.Male)], [Torso("T1", Gender.Male), Torso("TX", Gender.Male)],
            [Bottom("B1", Gender.Female), Bottom("BX", Gender.Male)]);
        using var kit = new AvatarKit(AvatarKit.WithCatalogue(db, a =>
        {
            a.m_ExcludedClientTorsos = ["TX"];
            a.m_ExcludedClientBottoms = ["BX"];
        }));
        for (int i = 0; i < 50; i++)
        {
            AvatarData look = AvatarKit.Look(Gender.Male, null, null, null);
            kit.Avatars.GenerateRandom(look, false);
            Assert.Equal(("T1", "BX"), (look.Torso, look.Bottom));
        }
    }

    [Fact]
    public void Glasses_FollowTheHead_AndThePlayersStartingLookHasNone()
    {
        // With both chances at 1, a missing pair of glasses or wheelchair below comes from a rule
        // and not from luck.
        AvatarDB db = Catalogue([Head("P01", Gender.Male, inGlasses: false)], [Torso("P01", Gender.Male)], [Bottom("P01", Gender.Male)],
            [Glasses("G1", Gender.Neutral)]);
        using var kit = new AvatarKit(AvatarKit.WithCatalogue(db, a =>
        {
            a.m_GlassesChance = 1f;
            a.m_WheelchairChance = 1f;
            a.m_PlayerHeads = ["P01"];
            a.m_PlayerBodies = ["P01"];
            a.m_PlayerGlasses = ["G1"];
        }));

        // The head is drawn here, and P01 has glasses switched off, so the look gets none. The
        // true argument allows the wheelchair.
        AvatarData picked = AvatarKit.Look(Gender.Male, null, null, null);
        kit.Avatars.GenerateRandom(picked, true);
        // The head is given here, so its glasses setting does not hold the draw back and G1 is
        // chosen. The false argument rules the wheelchair out even at a chance of 1.
        AvatarData given = AvatarKit.Look(Gender.Male, "P01", null, null);
        kit.Avatars.GenerateRandom(given, false);
        // The starting look has no glasses although G1 is among the player's glasses.
        AvatarData player = AvatarKit.Look(Gender.Male, null, null, null);
        kit.Avatars.GenerateRandomPlayer(player, false, false);

        Assert.Equal((null, -1, true), (picked.Glasses, picked.GlassesColor, picked.Wheelchair));
        Assert.Equal(("G1", false), (given.Glasses, given.Wheelchair));
        Assert.Equal((null, false), (player.Glasses, player.Wheelchair));
    }

    [Fact]
    public void PlayerLook_TakesItsBottomFromItsBody()
    {
        using var kit = new AvatarKit();
        for (int i = 0; i < 30; i++)
        {
            var look = new AvatarData("Pat", "Doe");
            kit.Avatars.GenerateRandomPlayer(look, true, true);
            // A player body is one id used for both torso and bottom, so it needs a record in both
            // lists.
            Assert.Equal(look.Torso, look.Bottom);
            Assert.Contains(look.Torso, AvatarCatalogue.PLAYER_BODIES);
            Assert.Contains(look.Head, AvatarService.PLAYER_HEADS);
        }
    }

    [Fact]
    public void Draws_ComeFromTheSharedGenerator_InTheirFixedOrder()
    {
        AvatarDB db = Catalogue([Head("H1", Gender.Male), Head("H2", Gender.Male), Head("H3", Gender.Male)],
            [Torso("T1", Gender.Male, inColors: 3), Torso("T2", Gender.Male, inColors: 3)],
            [Bottom("B1", Gender.Male, inColors: 4), Bottom("B2", Gender.Male, inColors: 4), Bottom("B3", Gender.Male, inColors: 4)],
            [Glasses("G1", Gender.Male, 5), Glasses("G2", Gender.Male, 5)],
            [new HandData("M01", Gender.Male), new HandData("M02", Gender.Male)]);
        using var kit = new AvatarKit(AvatarKit.WithCatalogue(db, a =>
        {
            a.m_WheelchairChance = 0.5f;
            a.m_GlassesChance = 0.999f;
        }));
        // The expected look is found by replaying the draws from the same seed. Adding, dropping
        // or moving a draw in the service shifts the later values, so this test breaks even when
        // the looks are still valid.
        SharedRandom.Reseed(77);
        var look = new AvatarData("Ana", "Reyes");
        kit.Avatars.GenerateRandom(look, true);

        SharedRandom.Reseed(77);
        bool wheelchair = SharedRandom.Chance(0.5f);
        // The two draws run from left to right, head before torso. Range leaves out its upper
        // bound, so (0, 3) gives 0 to 2 and the ids H1 to H3.
        string head = "H" + (SharedRandom.Range(0, 3) + 1), torso = "T" + (SharedRandom.Range(0, 2) + 1);
        int torsoColor = SharedRandom.Range(0, 3);
        string bottom = "B" + (SharedRandom.Range(0, 3) + 1);
        int bottomColor = SharedRandom.Range(0, 4);
        // This call has to stay in place even though its result is nearly certain, because it
        // repeats the service's own glasses draw, which comes before the choice of a pair.
        Assert.True(SharedRandom.Chance(0.999f));
        string glasses = "G" + (SharedRandom.Range(0, 2) + 1);
        int glassesColor = SharedRandom.Range(0, 5);
        // Hands are drawn last, and just because this look was made without a gender and holds
        // none yet.
        string hands = "M0" + (SharedRandom.Range(0, 2) + 1);
        Assert.Equal((wheelchair, head, torso, torsoColor, bottom, bottomColor, glasses, glassesColor, hands),
            (look.Wheelchair, look.Head, look.Torso, look.TorsoColor, look.Bottom, look.BottomColor, look.Glasses, look.GlassesColor, look.Hands));
    }

    [Fact]
    public void PoolOperations_CountOccurrences()
    {
        using var kit = new AvatarKit();
        AvatarData lawyer = AvatarKit.Look(Gender.Male, "M02", "T01", "B01");
        int headsBefore = kit.Avatars.HeadPool.Count(h => h == "M02");

        kit.Avatars.ExcludeFromPool(lawyer);
        kit.Avatars.ExcludeFromPool(lawyer);
        kit.Avatars.CancelExcludeFromPool(lawyer);

        // Exclusions are counted: two excludes and one cancel leave M02 listed once. The pool is
        // kept apart from that list, so the cancel has already put M02 back at its earlier count.
        Assert.Equal(["M02"], kit.Avatars.ExcludedHeads);
        Assert.Equal(["T01"], kit.Avatars.ExcludedTorsos);
        Assert.Equal(headsBefore, kit.Avatars.HeadPool.Count(h => h == "M02"));
        Assert.Contains("B01", kit.Avatars.BottomPool);

        kit.Avatars.ReturnToPool(lawyer);
        kit.Avatars.ReturnToPool(lawyer);
        Assert.Equal(headsBefore + 2, kit.Avatars.HeadPool.Count(h => h == "M02"));
        // Returning a part adds an entry without looking for duplicates, so B01 goes from 1 to 3
        // after two returns. Removing takes out a single entry, as M02 shows below.
        Assert.Equal(3, kit.Avatars.BottomPool.Count(b => b == "B01"));
        kit.Avatars.RemoveFromPool(lawyer);
        Assert.Equal(headsBefore + 1, kit.Avatars.HeadPool.Count(h => h == "M02"));

        // A reset rebuilds the pools from the catalogue, which drops the extra entries and applies
        // the exclusion still listed: M02 disappears and B01 is back to 1.
        kit.Avatars.ResetPool();
        Assert.DoesNotContain("M02", kit.Avatars.HeadPool);
        Assert.Equal(1, kit.Avatars.BottomPool.Count(b => b == "B01"));
    }

    [Fact]
    public void CreatorLists_OfferTheirPartsOfAGender_IntoAClearedList()
    {
        using var kit = new AvatarKit();
        // LH01 is there to be cleared. Unlike the catalogue's GetHeads, which appends, these
        // methods empty a list they are given and create one when passed null.
        List<HeadData>? heads = [kit.DB.GetHead("LH01")!];
        kit.Avatars.GetPlayerHeads(ref heads, Gender.Female);
        List<TorsoData>? torsos = null;
        kit.Avatars.GetPlayerTorsos(ref torsos, Gender.Male);
        List<BottomData>? bottoms = null;
        kit.Avatars.GetPlayerBottoms(ref bottoms, Gender.Female);
        List<GlassesData>? glasses = null;
        kit.Avatars.GetPlayerGlasses(ref glasses, Gender.Male);

        Assert.Equal(["F01", "F02", "F03", "F04", "F05", "F06", "F07", "F08", "N01", "N02"], heads.Select(h => h.ID));
        Assert.Equal(["P01", "P03"], torsos.Select(t => t.ID));
        Assert.Equal(["P02", "P03"], bottoms.Select(b => b.ID));
        Assert.Equal(["G01", "G02"], glasses.Select(g => g.ID));
        // Hands for Neutral come out as F01, the same default that AvatarData fills in for itself.
        Assert.Equal("F01", kit.Avatars.GetDefaultHands(Gender.Neutral)!.ID);
        Assert.Equal("M01", kit.Avatars.GetDefaultHands(Gender.Male)!.ID);
    }

    [Fact]
    public void Spawn_WithAnUnknownPool_FailsTheAssertion_AndHandsOutNoRig()
    {
        using var kit = new AvatarKit();
        AvatarData look = AvatarKit.Look(Gender.Male, "M01", "T01", "B01");

        // The full free count afterwards shows that the pool type is checked before a rig is
        // taken; otherwise the failure would leave one rig out.
        var failure = Assert.Throws<AssertException>(() => kit.Avatars.Spawn(look, (AvatarMgr.Pool)3));

        Assert.Contains("Unknown pool type 3", failure.Message);
        Assert.Equal(AvatarService.POOL_SIZE, kit.Avatars.RigPool!.FreeCount);
    }

    [Fact]
    public void Rigs_OfAnotherPool_AreNotTakenBack()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = kit.Avatars.Spawn(AvatarKit.Look(Gender.Male, "M01", "T01", "B01"), AvatarMgr.Pool.Lawyer)!;
        // A rig asked for as Lawyer still belongs to the Default pool. The next line changes that
        // mark by hand, so that Recycle meets a rig of a pool it does not take back.
        Assert.Equal(AvatarMgr.Pool.Default, rig.Pool);
        rig.m_Pool = AvatarMgr.Pool.Lawyer;

        rig.Recycle();

        Assert.True(kit.Avatars.RigPool!.IsOut(rig));
    }

    // Mended: the platform pool throws when empty or given back a rig twice.
    [Fact]
    public void ExhaustedPool_GivesNoRig_AndARigGivenBackTwiceIsLeftAlone()
    {
        // With two rigs, the third Spawn finds none free. It has to return null and log an error,
        // so callers must be ready for a missing rig.
        using var kit = new AvatarKit(a => a.m_DefaultPoolSize = 2);
        AvatarData look = AvatarKit.Look(Gender.Female, "F01", "T02", "B04");
        AvatarAnimator first = kit.Avatars.Spawn(look, AvatarMgr.Pool.Client)!;
        kit.Avatars.Spawn(look, AvatarMgr.Pool.Client);

        Assert.Null(kit.Avatars.Spawn(look, AvatarMgr.Pool.Client));
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[AvatarMgr] Spawn: all 2 rigs are out; no rig for Ana Reyes.", StringComparison.Ordinal));

        // The second call finds the rig already back and just logs a message. The free count of 1
        // shows that the rig was not added twice, which could otherwise hand it to two characters.
        first.Recycle();
        first.Recycle();
        Assert.Equal(1, kit.Session.Log.Count("is not out of the rig pool; it is not taken back."));
        Assert.Equal(1, kit.Avatars.RigPool!.FreeCount);
        Assert.Empty(kit.Session.Log.Exceptions);
    }

    // Mended: ids without records are passed over, each reported once.
    [Fact]
    public void IdsWithoutRecords_ArePassedOverWithOneWarningEach()
    {
        using var kit = new AvatarKit(a =>
        {
            // ZZ has no record at all. T01 has a torso but no bottom of that id, so it cannot
            // serve as a body, which leaves M01 and P01 as the sole choices.
            a.m_PlayerHeads = ["ZZ", "M01"];
            a.m_PlayerBodies = ["T01", "P01"];
        });
        // ReturnToPool does not look the id up, so "Gone" enters the head pool and is first
        // noticed when a draw meets it.
        kit.Avatars.ReturnToPool(AvatarKit.Look(Gender.Male, "Gone", null, null));
        for (int i = 0; i < 10; i++)
        {
            kit.Avatars.GenerateRandom(AvatarKit.Look(Gender.Male, null, null, null), false);
            var player = new AvatarData("Pat", "Doe");
            kit.Avatars.GenerateRandomPlayer(player, false, false);
            Assert.Equal(("M01", "P01", "P01"), (player.Head, player.Torso, player.Bottom));
        }
        List<HeadData>? heads = null;
        kit.Avatars.GetPlayerHeads(ref heads, Gender.Male);
        List<TorsoData>? torsos = null;
        kit.Avatars.GetPlayerTorsos(ref torsos, Gender.Male);

        Assert.Equal(["M01"], heads.Select(h => h.ID));
        Assert.Equal(["P01"], torsos.Select(t => t.ID));
        Assert.Equal(1, kit.Session.Log.Count("has no head \"ZZ\""));
        // This count has to come before GetPortrait is called for "Gone", because the portrait
        // message contains the same words and would raise it to 2.
        Assert.Equal(1, kit.Session.Log.Count("has no head \"Gone\""));
        Assert.Equal(1, kit.Session.Log.Count("has no body bottom \"T01\""));
        Assert.Empty(kit.Session.Log.Errors);

        Assert.Null(kit.Avatars.GetPortrait(AvatarKit.Look(Gender.Male, "Gone", null, null)));
        Assert.Equal(1, kit.Session.Log.Count("No portrait of Ana Reyes: the catalogue has no head \"Gone\"."));
        // A portrait is the front sprite of the head record itself, not a copy.
        Assert.Same(kit.DB.GetHead("M01")!.Head.Front, kit.Avatars.GetPortrait(AvatarKit.Look(Gender.Male, "M01", null, null)));
    }

    // Mended: an empty id names no record, so head, torso and bottom read it as still to be chosen.
    [Fact]
    public void EmptyPartIds_AreChosen_ButEmptyGlassesStayNone()
    {
        // A glasses chance of 1 proves the point: null glasses would be drawn, but an empty id
        // counts as a choice of none and is kept, with the colour at -1.
        using var kit = new AvatarKit(a => a.m_GlassesChance = 1f);
        AvatarData look = AvatarKit.Look(Gender.Male, "", "", "", "");

        kit.Avatars.GenerateRandom(look, false);

        Assert.NotNull(kit.DB.GetHead(look.Head));
        Assert.NotNull(kit.DB.GetTorso(look.Torso));
        Assert.NotNull(kit.DB.GetBottom(look.Bottom));
        Assert.Equal(("", -1), (look.Glasses, look.GlassesColor));
    }
}
