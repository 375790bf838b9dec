using System.Globalization;
using System.Text.RegularExpressions;
using ORVEN.Core;
using ORVEN.Host;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Testing;

using static ORVEN.EndToEnd.ScreenRules;

namespace ORVEN.EndToEnd;

/// <summary>
/// Whole games as the host plays them offline — each mode in each language, boot to title — read
/// from what the host prints against what the game recorded: each day's counts as its
/// <see cref="DayStats"/> hold them, the case analyzer asked each day, and the pictures of the
/// screens a run went through.
/// </summary>
[Collection("Engine")]
public sealed partial class GameRunTests
{
    // A seven-day game takes some 24,000 frames of the host's step; twice that is a hang.
    private const int MAX_FRAMES = 50000;

    // The numbers of a day's closing line: clients, trials won and lost, turned away rightly, prestige and its change.
    // The day's counts as an English or a Spanish game prints them.
    [GeneratedRegex(@": (\d+) (?:clients?|clientes?), (\d+) (?:trials? won|juicios? ganados?), (\d+) (?:trials? lost|juicios? perdidos?), "
        + @"(\d+) (?:turned away rightly|rechazados? con razón); (?:prestige|prestigio) ([\d,.]+) \(([+-][\d,.]+)\)$")]
    private static partial Regex DayCounts();

    /// <summary>
    /// The screens whose pictures a played game holds, by the name the capture gives each: the
    /// title, the credits, the wizard's panels (the creator among them), the intro, the tutorial's
    /// prompt and speech, the HUD, the office in the middle of a day, the day's banner, the intake
    /// dialog, the match, the analyzer, the HUD's three tools, the notification cards (and one
    /// opened in full), the settings, the roundup, the newspaper, the store with its hiring,
    /// upgrades and advertising, the ending (and its results in full) and the certificate.
    /// </summary>
    private static readonly string[] SCREENS =
    [
        "TitleView", "CreditsView", "GameCreationView", "GameCreationView-Panel_2", "GameCreationView-Panel_3", "GameCreationView-Panel_4",
        "IntroCtrl", "TutorialPrompt", "SpeechBubble", "HudView", "OfficeMidDay", "DayBannerView", "ClientLawyerView", "ClientRequestView",
        "LawyerMatchView", "CaseAnalyzerView", "RightsReviewView", "TeamView", "GlossaryView", "NotificationView", "NotificationView-Maximized",
        "SettingsView", "RightsRoundupView", "NewsView", "StoreView", "LawyerHireView", "UpgradeView", "AdvertiseView", "EndingView",
        "CertificateView", "ClientRequestView-Decision", "LawyerMatchView-Amendment", "RightsRoundupView-Speaking", "OfficeRage", "EndingView-Results",
    ];

    /// <summary>
    /// Every button on the screen now hovered and pressed through the pointer, between two of the
    /// host's frames; a button that repeats while it is held acts as it is pressed, and is only hovered.
    /// </summary>
    internal static List<string> CheckButtons(string inScreen) =>
        LayoutCheck.CheckButtonsAnswer(inScreen, () => Engine.Current.Loop.Step(1f / 60f), 12, b => b is HoldableButton { m_CanHold: true });

    // A local time, so the picture is the same in every time zone.
    private static readonly DateTime PICTURED_MOMENT = new(2026, 3, 14, 15, 9, 0, DateTimeKind.Local);

    /// <summary>A host run on a data folder of its own, recording each day's stats as the game hands them out.</summary>
    private static (int Code, string[] Lines, List<DayStats> Days) Run(string inFolder, string[] inArgs, Action<Messenger>? inListen = null)
    {
        var days = new List<DayStats>();
        var output = new StringWriter();
        HostOptions options = HostOptions.Parse([.. inArgs, "--data", inFolder, "--frames", MAX_FRAMES.ToString(CultureInfo.InvariantCulture)]);
        int code = Program.Run(options, output, TheGame.ContentAndEars(ears =>
        {
            ears.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, days.Add);
            inListen?.Invoke(ears);
        }));
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), days);
    }

    /// <summary>
    /// The office at the busiest moment of the last day: the figures drawn over each other when
    /// most clients sat in it (the first such moment), and its picture, for a person to look at.
    /// </summary>
    private sealed class BusiestOffice(string inPicture)
    {
        private const string WALKING_TO_THE_DESK = "WalkToLawyer";

        public List<string> Found = [];
        private int m_Most;
        private ScreenCaptureRequest? m_Picture;

        public void Listen(Messenger inEars) => inEars.Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, _ => Look());

        private void Look()
        {
            if (m_Picture is { IsDone: true, Texture: { } texture })
            {
                File.WriteAllBytes(inPicture, texture.EncodeToPNG());
                m_Picture = null;
            }
            DayCtrl? day = GameCtrl.Day;
            IReadOnlyList<ClientCtrl>? clients = GameCtrl.World?.Clients?.SpawnedClients;
            if (day == null || clients == null || !day.Parameters.Conditions.HasFlag(DayCtrl.DayConditions.LastDay))
                return;
            // Busiest: the most clients seated, in the waiting seats or at a lawyer's desk (there, not on the way).
            int seated = clients.Count(c => c.IsSitting || (c.TargetLawyer != null && c.CurrentActionName != WALKING_TO_THE_DESK));
            if (seated <= m_Most)
                return;
            m_Most = seated;
            Found = LayoutCheck.FigureOverlaps("OfficeBusiest", IsFigure, TogetherOnPurpose);
            m_Picture ??= Compositor.Current.CaptureScreenAsync();
        }
    }

    // Only a client seated at the desk of the lawyer who has the case sits close to someone on
    // purpose, with the player's character who brought it there still beside it.
    private static bool TogetherOnPurpose(SceneObject inClient, SceneObject inOther)
    {
        ClientCtrl? client = inClient.GetInParent<ClientCtrl>();
        if (client == null || client.TargetLawyer == null)
            return false;
        LawyerCtrl? lawyer = inOther.GetInParent<LawyerCtrl>();
        return lawyer != null ? client.TargetLawyer == lawyer : inOther.GetInParent<PlayerCtrl>() != null;
    }

    /// <summary>
    /// Each mode in each language, every screen pictured and read by the layout check as it is
    /// taken; the pictures of one game in each language are held against their references. Each
    /// seed plays a game where some client runs short of patience, for the office's rage picture.
    /// </summary>
    [Theory]
    [InlineData("full", "en", true, 7)]
    [InlineData("full", "es", false, 7)]
    [InlineData("bor", "en", false, 4)]
    [InlineData("bor", "es", true, 4)]
    public void AnOfflineGame_ReachesTheTitle_PrintingEachDaysCountsAsItsStats_AndCapturesEveryScreenItShows(
        string inMode, string inLanguage, bool inbReferences, int inSeed)
    {
        string folder = Directory.CreateTempSubdirectory("orven-run-").FullName;
        var layout = new List<string>();
        using var opened = new OpenOrder();
        void Read(string inScreen) => layout.AddRange(Check(inScreen, opened));
        ScreenCaptures.Taken += Read;
        var contrast = new List<string>();
        void ReadContrast(string inScreen, Texture2D inPicture) => contrast.AddRange(LayoutCheck.CheckContrast(inScreen, inPicture));
        ScreenCaptures.Pictured += ReadContrast;
        // After the contrast is read from the picture: the buttons are then hovered and pressed, the
        // game's time standing still.
        void ReadButtons(string inScreen, Texture2D _) => layout.AddRange(CheckButtons(inScreen));
        ScreenCaptures.Pictured += ReadButtons;
        // The certificate prints the ending's date and time: one fixed moment keeps its picture the same.
        WallClock.Source = () => PICTURED_MOMENT;
        try
        {
            string pictures = Path.Combine(folder, "pictures");
            Directory.CreateDirectory(TestArtifacts.Folder);
            var busiest = new BusiestOffice(Path.Combine(TestArtifacts.Folder, "office-busiest-" + inMode + "-" + inLanguage + ".png"));
            (int code, string[] lines, List<DayStats> days) = Run(folder, ["--mode", inMode, "--lang", inLanguage, "--seed", inSeed.ToString(CultureInfo.InvariantCulture), "--screenshots", pictures],
                busiest.Listen);
            layout.AddRange(busiest.Found);
            ScreenCaptures.Taken -= Read;
            ScreenCaptures.Pictured -= ReadContrast;
            ScreenCaptures.Pictured -= ReadButtons;
            WallClock.Source = null;
            Directory.CreateDirectory(TestArtifacts.Folder);
            File.WriteAllLines(Path.Combine(TestArtifacts.Folder, "layout-" + inMode + "-" + inLanguage + ".txt"), layout);
            File.WriteAllLines(Path.Combine(TestArtifacts.Folder, "contrast-" + inMode + "-" + inLanguage + ".txt"), contrast);

            // A run that did not come back says where it stopped; that line is the failure's message.
            string? stopped = lines.FirstOrDefault(l => l.StartsWith("[Host] It stopped at: ", StringComparison.Ordinal));
            Assert.True(stopped is null, stopped);
            Assert.Contains(Program.TITLE_BACK, lines);
            string[] problems = lines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)
                || l.StartsWith("[Exception]", StringComparison.Ordinal)).ToArray();
            Assert.Empty(problems);
            Assert.Equal(Program.EXIT_OK, code);

            Assert.Equal([0, 1, 2, 3, 4, 5, 6], days.Select(d => d.DayIndex));
            List<GroupCollection> printed = lines.Select(l => DayCounts().Match(l)).Where(m => m.Success).Select(m => m.Groups).ToList();
            Assert.Equal(days.Count, printed.Count);
            for (int day = 0; day < days.Count; day++)
            {
                DayStats stats = days[day];
                GroupCollection counts = printed[day];
                static int Number(Group inGroup) =>
                    int.Parse(inGroup.Value, NumberStyles.AllowThousands | NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture);
                Assert.Equal((stats.TotalCases, stats.CasesWon, stats.CasesLost, stats.CasesRejectedCorrect, stats.PrestigeFinal, stats.PrestigeChange),
                    (Number(counts[1]), Number(counts[2]), Number(counts[3]), Number(counts[4]), Number(counts[5]), Number(counts[6])));
            }

            // Each working day the case analyzer was asked once before the day closed, its page read
            // out, and the next answer given was that same client's.
            string analyzer = inLanguage == "es" ? "[Host] Analizador de casos para " : "[Host] Case analyzer for ";
            string[] answers = inLanguage == "es" ? ["[Host] Llevó a ", "[Host] Rechazó a ", "[Host] Le pidió a "] : ["[Host] Took ", "[Host] Turned away ", "[Host] Asked "];
            int[] closings = [.. lines.Select((l, i) => DayCounts().IsMatch(l) ? i : -1).Where(i => i >= 0)];
            for (int day = 0, from = 0; day < closings.Length; from = closings[day++] + 1)
            {
                Assert.Single(lines[from..closings[day]], l => l.StartsWith(analyzer, StringComparison.Ordinal));
                int asked = Array.FindIndex(lines, from, l => l.StartsWith(analyzer, StringComparison.Ordinal));
                string client = lines[asked][analyzer.Length..lines[asked].IndexOf(": ", StringComparison.Ordinal)];
                Assert.True(lines[asked].Length > analyzer.Length + client.Length + 2, "the analyzer's page read out");
                string answered = lines.Skip(asked).First(l => answers.Any(a => l.StartsWith(a, StringComparison.Ordinal)));
                Assert.Contains(answers, a => answered.StartsWith(a + client + " ", StringComparison.Ordinal)
                    || answered.StartsWith(a + client + ":", StringComparison.Ordinal));
            }

            string run = Assert.Single(Directory.GetDirectories(pictures));
            if (inbReferences && ReferencePictures.Updating)
                ReferencePictures.Update(run, Path.GetFileName(run));
            Assert.Equal(inMode + "-" + inLanguage + "-seed" + inSeed, Path.GetFileName(run));
            // "NN-Screen.png": the screens, in the order they first showed.
            string[] files = Directory.GetFiles(run, "*.png");
            string[] taken = files.Select(p => Path.GetFileNameWithoutExtension(p)[3..]).ToArray();
            Assert.Empty(SCREENS.Except(taken));
            // Each a PNG that reads back, all of the same whole screen.
            var sizes = new HashSet<(int, int)>();
            Assert.All(files, p =>
            {
                var picture = new Texture2D(1, 1);
                Assert.True(picture.LoadImage(File.ReadAllBytes(p)), Path.GetFileName(p) + " is no PNG that reads back");
                sizes.Add((picture.Width, picture.Height));
            });
            (int width, int height) = Assert.Single(sizes);
            Assert.True(width > 1 && height > 1);

            // Every text on every screen reads and stands out from what is under it, and every control can be clicked.
            Assert.True(layout.Count == 0, string.Join(Environment.NewLine, layout));
            Assert.True(contrast.Count == 0, string.Join(Environment.NewLine, contrast));

            if (!inbReferences || ReferencePictures.Updating)
                return;
            List<string> changed = ReferencePictures.Compare(run, Path.GetFileName(run));
            Assert.True(changed.Count == 0, "The screens differ from their references (the new pictures are under " + TestArtifacts.Folder +
                "; tools/update-references takes them again):" + Environment.NewLine + string.Join(Environment.NewLine, changed));
        }
        finally
        {
            ScreenCaptures.Taken -= Read;
            ScreenCaptures.Pictured -= ReadContrast;
            ScreenCaptures.Pictured -= ReadButtons;
            WallClock.Source = null;
            Directory.Delete(folder, true);
        }
    }
}
