using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Core.Content;
using ORVEN.Simulation;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Prefs;
using Stage.Rendering;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.EndToEnd;

/// <summary>
/// Whole games as the shipped game plays them offline, on the compiled content and tuning, the
/// real curtain, box, flow, banner, roundup and newspaper, and the stand-ins of the screens not built yet: from the title
/// through seven days and the ending back to the title, and a game quit and continued.
/// </summary>
[Collection("Engine")]
public sealed class WholeGameTests
{
    private const string LOCAL_SAVE = "ORVEN_anon";

    // The preview of the card each day's start sends (a literal, so no card of the game's shares it).
    private const string DAY_CARD = "The day's own card";

    /// <summary>The start-up, then what the game says and the device's copy after each day, recorded.</summary>
    private sealed class Game : IDisposable
    {
        public readonly EngineSession Session;
        public readonly Queue<Choice> Choices = new();
        public readonly List<string> Heard = new();
        public readonly List<DayStats> DayEnds = new();
        public readonly List<(int Day, SaveLocation Location, GameMode Mode)> SavedAfterEachDay = new();
        public readonly List<int> DaysStarted = new();

        /// <summary>The host's automatic player, playing every screen as the host does.</summary>
        public readonly AutoPlayer Player;

        public TitlePlayer Title => Player.Title;

        public int TitleVisits => Title.Visits;

        /// <summary>The days' own maximised cards closed (by the office's scripted player).</summary>
        public int CardsClosed;
        /// <summary>Each edition as the paper showed it when it began to close.</summary>
        public readonly List<Edition> Editions = new();
        /// <summary>"Closed" and "DayStart n" in the order they came.</summary>
        public readonly List<string> Order = new();
        private NotificationData? m_Closing;

        /// <summary>A store folder keeps the player's files across two boots; none keeps them in memory.</summary>
        public Game(string? inStoreFolder = null)
        {
            Session = new EngineSession(dt: 1f / 30f, dataPath: inStoreFolder, filePrefs: inStoreFolder is not null);
            Player = new AutoPlayer(TextWriter.Null);
            Title.Decide = _ => Choices.Count > 0 ? Choices.Dequeue() : Choice.Stay;
            TheGame.StartUp(Session, Player);
            CertificatePlayer.Current!.PrintFirst = true;
            Messenger ears = Messenger.Require(new SceneObject("Player's eyes"));
            ears.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, s => DayEnds.Add(s));
            ears.Register(NewsView.MsgOutput_StartClose, () => Editions.Add(Edition.Of(NewsPlayer.Current!.View!)));
            ears.Register(NewsView.MsgOutput_Closed, () => Order.Add("Closed"));
            ears.Register(DayCtrl.MsgOutput_OnDayStart, () =>
            {
                DaysStarted.Add(GameCtrl.Session!.State!.Day);
                Order.Add("DayStart " + GameCtrl.Session!.State!.Day);
                // As a lost trial: the card arrives maximised and holds the day until it is closed.
                NotificationView.Show(new NotificationData { Preview = DAY_CARD, Header = "#554282722", Body = "#1559050973",
                    Negative = true, AutoMaximize = true });
            });
            // The day's save has finished when the newspaper opens.
            ears.Register(NewsView.MsgInput_Open, () =>
            {
                SaveState local = Local!;
                SavedAfterEachDay.Add((local.Day, local.Location, local.Mode));
            });
            foreach (MsgType type in new[] { StoreView.MsgInput_Open, FlowCtrl.MsgOutput_OnEndingBegin, FlowCtrl.MsgOutput_OnExit })
                ears.Register(type, (Message m) => Heard.Add(m.Type.ToString()!));
        }

        public static SaveState? Local =>
            PrefStore.HasKey(LOCAL_SAVE) && SaveState.TryReadText(PrefStore.GetString(LOCAL_SAVE), out SaveState? state, out _) ? state : null;

        public void RunUntil(Func<bool> inCondition, string inWhat) => Session.StepUntil(() =>
        {
            Player.Frame();
            CountClosedCards();
            return inCondition();
        }, 40000, inWhat);

        // The office's scripted player closes maximised cards (the automatic player's card player outside the working day); a day's own card counts once it was
        // maximised and is gone again.
        private void CountClosedCards()
        {
            NotificationView? view = Cards;
            NotificationSlot? card = view?.ActiveNotifications.FirstOrDefault(c => c.IsMaximized && c.Request?.Preview == DAY_CARD);
            if (card is not null)
            {
                m_Closing = card.Request;
                return;
            }
            if (m_Closing is not null && (view == null || !view.ActiveNotifications.Any(c => c.IsMaximized && c.Request == m_Closing)))
            {
                m_Closing = null;
                CardsClosed++;
            }
        }

        private static NotificationView? Cards
        {
            get
            {
                SceneObject? views = SceneObject.Find(GameScene.GAME_VIEWS);
                ViewLoader? loader = views?.Get<ViewLoader>();
                return loader is { IsLoaded: true } ? loader.Groups[0].LoadedViews.Select(v => v?.Get<NotificationView>()).FirstOrDefault(v => v != null) : null;
            }
        }

        public void Dispose()
        {
            Player.Dispose();
            Session.Dispose();
        }
    }

    [Fact]
    public void AWeek_WithThePlayerShoppingInTheRealStore_BringsTheAdsClientsTheNextDay_AndPrestigeNeverBelowZero()
    {
        using var game = new Game();
        // A firm that helps its clients earns what the store's player spends on a lawyer, an upgrade and the ad.
        ScriptedPlayer.Playing = true;
        game.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        var days = new List<(int Index, int Clients, int AdLevel, int WithoutAd)>();
        var ads = new List<AdvertiseView.PurchaseArgs>();
        Messenger ears = Messenger.Require(new SceneObject("Shop's eyes"));
        ears.Register<DayCtrl.DayParams>(DayCtrl.MsgInput_PrepareNextDay, p =>
        {
            SaveState save = GameCtrl.Session!.State!;
            int adLevel = save.Spawner.AdLevel;
            save.Spawner.AdLevel = 0;
            int without = DataCtrl.Config!.CalculateNumClients(p.Index, save);
            save.Spawner.AdLevel = adLevel;
            days.Add((p.Index, p.TotalClients, adLevel, without));
        });
        ears.Register<AdvertiseView.PurchaseArgs>(AdvertiseView.MsgOutput_PurchasedAd, ads.Add);

        game.RunUntil(() => game.TitleVisits == 2, "the title after the week");

        Assert.Equal(6, game.Heard.Count(h => h == "StoreView::Open"));
        Assert.NotEmpty(ads);
        Assert.All(ads, a => Assert.Equal(1, a.Level));
        int extra = DataCtrl.Config!.AdditionalClientsPerAdLevel[0];
        // Every day after a bought ad has the ad's clients on top; the others none.
        Assert.Equal(ads.Count, days.Count(d => d.AdLevel == 1));
        // The first day brings its two set cases, whatever the tuning's count.
        Assert.Equal((0, 2, 0), (days[0].Index, days[0].Clients, days[0].AdLevel));
        // The client manager queues what the content still has, at most the count asked; on some day
        // after an ad the ad's clients come on top.
        Assert.All(days.Skip(1), d => Assert.InRange(d.Clients, 1, d.WithoutAd + (d.AdLevel == 1 ? extra : 0)));
        Assert.Contains(days, d => d.AdLevel == 1 && d.Clients == d.WithoutAd + extra);
        Assert.All(game.DayEnds, d => Assert.True(d.PrestigeFinal >= 0));
        Assert.Empty(game.Session.Log.Problems);
    }

    /// <summary>What one edition printed: the title keys of the shown slots of each column, and the news history then.</summary>
    private sealed record Edition(string? Feature, List<string> Sidebar, List<string> Trials, HashSet<string> Seen)
    {
        public static Edition Of(NewsView inPaper)
        {
            static List<string> Titles(IEnumerable<NewsArticleSlot?> inSlots) =>
                inSlots.Where(s => s != null && s.SceneObject.ActiveSelf).Select(s => s!.Title!.GetText()).ToList();
            NewsHistory news = GameCtrl.Session!.State!.News;
            var seen = DataCtrl.DB!.Articles.Where(a => news.HasSeenArticle(a!.ID)).Select(a => a!.ID).ToHashSet();
            return new Edition(inPaper.MiddleColumn!.Title!.GetText(), Titles(inPaper.LeftColumn), Titles(inPaper.RightColumn), seen);
        }
    }

    // The article whose headline key the slot shows.
    private static NewsArticleData? ArticleTitled(string inTitle) => DataCtrl.DB!.Articles.FirstOrDefault(a => a!.Article!.Title == inTitle);

    /// <summary>
    /// Each night's paper against the day: the trial column holds the day's trials in order (or the
    /// day's client notice without trials), the news history holds exactly the suggestions and
    /// fillers printed so far, and the next day starts only after the paper has closed.
    /// </summary>
    private static void CheckEditions(Game inGame)
    {
        Assert.Equal(inGame.DayEnds.Count, inGame.Editions.Count);
        var printed = new HashSet<string>();
        for (int day = 0; day < inGame.Editions.Count; day++)
        {
            Edition edition = inGame.Editions[day];
            DayStats stats = inGame.DayEnds[day];
            Assert.Equal(day == 0 || stats.CasesWon > 0 ? "Feature_Day" + (day + 1) : "Feature_DoingPoorly", ArticleTitled(edition.Feature!)!.ID);
            Assert.Equal(stats.AdLevel > 0 ? 3 : 2, edition.Sidebar.Count);
            List<string> expected = stats.Trials.Count == 0
                ? [DataCtrl.DB!.GetArticle(stats.CasesDeferred > stats.CasesRagedNoSeat + stats.CasesRagedPatience
                    ? "Misc_ComeBackTomorrow" : "Misc_RageOut")!.Article!.Title!]
                : stats.Trials.Take(NewspaperScreen.TRIAL_SLOTS).Select(TrialTitle).ToList();
            Assert.Equal(expected, edition.Trials);
            foreach (string title in edition.Sidebar.Take(2))
                printed.Add(ArticleTitled(title)!.ID);
            Assert.Equal(printed.Order(), edition.Seen.Order());
        }
        for (int day = 1; day < inGame.DaysStarted.Count; day++)
        {
            int start = inGame.Order.IndexOf("DayStart " + inGame.DaysStarted[day]);
            Assert.Equal("Closed", inGame.Order[start - 1]);
        }
    }

    private static string TrialTitle(TrialResults inTrial)
    {
        CaseData trialCase = inTrial.Client!.Case!;
        ArticleData? article = inTrial.Firm == FirmID.Rival ? trialCase.RivalArticle
            : inTrial.Win == WinState.WonWithRight ? trialCase.WinArticle : trialCase.LoseArticle;
        return article?.Title ?? string.Empty;
    }

    [Theory]
    [InlineData(GameMode.ORVEN)]
    [InlineData(GameMode.BoR)]
    public void NewGame_FromTheTitle_PlaysSevenDaysAndTheEnding_AndTheTitleComesBack(GameMode inMode)
    {
        using var game = new Game();
        game.Choices.Enqueue(Choice.NewGame(inMode));

        // The rows of each night's roundup as they slide in, and the rows it stood with when continue was pressed.
        var rows = new List<List<string>>();
        Messenger.Require(new SceneObject("Reader's eyes"))
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, _ => rows.Add(new List<string>()))
            .Register<LawyerLevelResult>(RightsRoundupSlot.MsgOutput_OnAnimPlay, r => rows[^1].Add(r.Lawyer!.ID + " " + r.Amendment!.ID));
        RoundupPlayer reader = SceneObject.Find(RoundupPlayer.NAME)!.Get<RoundupPlayer>()!;
        var read = new List<string>();
        reader.Report = read.Add;

        game.RunUntil(() => game.TitleVisits == 2, "the title to come back after the game");

        Assert.Equal(game.DayEnds.Select(d => d.LevelUps.Select(l => l.Lawyer!.ID + " " + l.Amendment!.ID).ToList()), rows);
        Assert.Equal(game.DayEnds.Count(d => d.LevelUps.Count > 0), reader.Continues);
        Assert.Equal(game.DayEnds.Sum(d => d.LevelUps.Count), read.Count);
        Assert.NotEmpty(read);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], game.DayEnds.Select(d => d.DayIndex));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], game.DaysStarted);
        Assert.Equal(7, game.CardsClosed);
        Assert.Equal(7, NewsPlayer.Current!.Closed);
        CheckEditions(game);
        Assert.Equal(Enumerable.Range(1, 7).Select(d => (d, d < 7 ? SaveLocation.UpgradesScreen : SaveLocation.Ending, inMode)), game.SavedAfterEachDay);
        Assert.Equal(6, game.Heard.Count(h => h == "StoreView::Open"));
        Assert.Equal(["FlowCtrl::OnEndingBegin", "FlowCtrl::OnUnloadCompleted"], game.Heard.Where(h => h.StartsWith("FlowCtrl", StringComparison.Ordinal)));
        // The game ended at its certificate, which was printed and closed before the title came back.
        Assert.Equal(1, CertificatePlayer.Current!.Closed);
        string print = Assert.Single(CertificatePlayer.Current!.Prints);
        var printed = new Texture2D(1, 1);
        Assert.True(printed.LoadImage(File.ReadAllBytes(print)));
        Assert.Equal((1024, 768), (printed.Width, printed.Height));
        // The finished game was completed: the title offers no continue.
        Assert.Null(Game.Local);
        Assert.Null(DataCtrl.Save!.LastKnownSave);
        Assert.Empty(game.Session.Log.Problems);
        Assert.Empty(game.Session.Log.Warnings);
    }

    [Fact]
    public void AGameQuitAfterItsThirdDay_ContinuesAtDayIndexThree()
    {
        using var game = new Game();
        game.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        game.Choices.Enqueue(Choice.Continue);
        // The store before the fourth day: the third day is over and saved.
        game.RunUntil(() => game.Heard.Count(h => h == "StoreView::Open") == 3, "the third store");
        Assert.Equal((3, SaveLocation.UpgradesScreen), (Game.Local!.Day, Game.Local!.Location));

        FlowCtrl.DebugQuit();
        game.RunUntil(() => game.TitleVisits == 2, "the title after the quit");
        game.RunUntil(() => game.DaysStarted.Count == 4, "the continued day");

        Assert.Equal([0, 1, 2, 3], game.DaysStarted);
        Assert.Equal(3, GameCtrl.Session!.State!.Day);
        // A store opened again between the third day and the fourth.
        Assert.Equal(4, game.Heard.Count(h => h == "StoreView::Open"));
        Assert.Empty(game.Session.Log.Problems);
    }

    [Fact]
    public void AGameStoppedAfterItsFirstDay_BootedAgainOnTheSameStore_OffersDayTwoWithThePodium_AndContinuesAtDayIndexOne()
    {
        string folder = Directory.CreateTempSubdirectory("orven-continue-").FullName;
        try
        {
            using (var first = new Game(folder))
            {
                first.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN) with { SwapPartner = true });
                GameCreationView wizard = TitleViews<GameCreationView>();
                bool captured = false;
                first.RunUntil(() =>
                {
                    if (!captured && wizard.CurrentPanel == GameCreationView.PanelType.SelectLawyer && wizard.m_SelectLawyerPanel.ContinueButton!.IsActiveAndEnabled)
                    {
                        captured = true;
                        Capture("title-wizard-partner-panel");
                    }
                    return first.Heard.Contains("StoreView::Open");
                }, "the first day to end");
                Assert.True(captured);
                Assert.Equal((1, SaveLocation.UpgradesScreen), (Game.Local!.Day, Game.Local.Location));
            }

            using var second = new Game(folder);
            TitleView title = TitleViews<TitleView>();
            string? progress = null;
            bool podium = false;
            second.Title.Decide = save =>
            {
                progress = title.m_ContinueProgressText!.Get<Stage.UI.UIText>()!.Text;
                podium = title.m_ContinueButtonGroup!.ActiveSelf && GameCtrl.Title!.m_PlayerAvatarObjects.All(o => o!.SceneObject.ActiveSelf)
                    && GameCtrl.Title.m_PartnerAvatarObjects.All(o => o!.SceneObject.ActiveSelf);
                Capture("title-podium");
                return Choice.Continue;
            };
            second.RunUntil(() => second.DaysStarted.Count == 1, "the continued day");

            Assert.Equal("DAY 2", progress);
            Assert.True(podium);
            Assert.Equal([1], second.DaysStarted);
            Assert.Empty(second.Session.Log.Problems);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static T TitleViews<T>() where T : Stage.Component =>
        SceneObject.Find(GameScene.TITLE_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;

    private static void Capture(string inName)
    {
        Stage.Rendering.ScreenCaptureRequest capture = Stage.Rendering.Compositor.Current.CaptureScreenAsync();
        Engine.Current.Loop.Step(1f / 30f);
        TestArtifacts.WritePng(inName, capture.Texture!);
    }
}
