using System.Globalization;
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Host;
using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.Capture;
using Stage.Particles;
using Stage.Rendering;
using Stage.Testing;
using Stage.Routines;

namespace ORVEN.EndToEnd;

/// <summary>
/// The scenes' decorations where the shipped game plays them: the title's clouds drifting, the
/// coffee dancers through a slow motion the player drinks into at the office's own station, and the
/// ending's celebration switched by the ending a whole game reaches.
/// </summary>
[Collection("Engine")]
public sealed class SceneDecorTests
{
    public const string DANCERS_CAPTURE = "office-coffee-dancers";
    public const string FULL_TEAM_CAPTURE = "ending-full-team";
    public const string CONFETTI_CAPTURE = "ending-confetti";

    // A seven-day game takes some 37,000 frames of the host's step; well over that is a hang.
    private const int MAX_FRAMES = 60000;

    private static List<T> Under<T>(IEnumerable<Transform?> inRoots) where T : Component
    {
        var found = new List<T>();
        var some = new List<T>();
        foreach (Transform? root in inRoots)
        {
            some.Clear();
            root!.SceneObject.GetAllInChildren(some, true);
            found.AddRange(some);
        }
        return found;
    }

    [Fact]
    public void TheTitle_HasCloudsDriftingLeftAlongTheirPaths_WhichStopWithTheTitle()
    {
        using var office = new OfficeKit();
        EngineSession session = office.Session;
        session.StepUntil(() => GameCtrl.Title != null && Under<TitleCloud>(GameCtrl.Title.m_TitleObjects).Any(c => c.IsActiveAndEnabled),
            900, "the title's clouds");
        List<TitleCloud> clouds = Under<TitleCloud>(GameCtrl.Title!.m_TitleObjects);
        Assert.True(clouds.Count > 1, clouds.Count + " clouds on the title");
        session.Step();

        for (int second = 0; second < 3; second++)
        {
            float[] before = clouds.Select(c => c.Transform.LocalPosition.X).ToArray();
            session.StepSeconds(1f);
            for (int i = 0; i < clouds.Count; i++)
            {
                TitleCloud cloud = clouds[i];
                float x = cloud.Transform.LocalPosition.X;
                Assert.InRange(x, cloud.m_LeftX, cloud.m_RightX);
                Assert.InRange(cloud.Transform.LocalPosition.Y, cloud.m_MinY - cloud.m_HoverDistance, cloud.m_MaxY + cloud.m_HoverDistance);
                // Moving left at its pass's speed, or waiting at the left end, or begun again at the right.
                bool drifted = before[i] - x >= cloud.m_MinSpeed * 0.9f && before[i] - x <= cloud.m_MaxSpeed * 1.1f;
                bool waitingOrBegun = x <= cloud.m_LeftX + cloud.m_MaxSpeed || x >= cloud.m_RightX - cloud.m_MaxSpeed;
                Assert.True(drifted || waitingOrBegun, $"{cloud.Name} went from {before[i]} to {x} in a second");
                Assert.True(cloud.m_Renderer!.Enabled || !drifted, cloud.Name + " drifts unseen");
            }
        }
        Assert.Contains(clouds, c => c.m_Renderer!.Enabled);

        // The title gives way to the office: its clouds are hidden and their passes end.
        office.UntilTheFirstDayRuns();
        Assert.All(clouds, c => Assert.False(c.SceneObject.ActiveInHierarchy, c.Name + " is still out over the office"));
        float[] parked = clouds.Select(c => c.Transform.LocalPosition.X).ToArray();
        session.StepSeconds(1f);
        Assert.Equal(parked, clouds.Select(c => c.Transform.LocalPosition.X));
        Assert.Empty(session.Log.Problems);
    }

    [Fact]
    public void TenCoffeesAtTheOfficesStation_StartTheSlowMotion_WhichShowsTheDancers_AndItsEndHidesThem()
    {
        using var office = new OfficeKit();
        EngineSession session = office.Session;
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        PlayerCtrl player = world.Player!;
        DancingCoffee dancers = Assert.Single(Under<DancingCoffee>(world.m_WorldObjects));
        SpeedBuffCtrl coffee = Under<SpeedBuffCtrl>(world.m_WorldObjects).Single(s => s.m_Type == SpeedBuffCtrl.ItemType.Coffee);
        Assert.True(dancers.IsActiveAndEnabled);
        Assert.False(dancers.m_Root!.SceneObject.ActiveSelf);

        // Cup after cup from the station, as a player clicks it: the player walks over for the first
        // and drinks each further one where they stand, well within the gap that keeps the count.
        for (int cup = 1; cup <= PlayerCtrl.SLOW_MO_CUPS; cup++)
        {
            UiDriver.Click(session, coffee.m_Collider!);
            int drunk = cup;
            session.StepUntil(() => player.ConsecutiveCupsOfCoffee == drunk || player.SlowMo, 600, "cup " + cup);
            Assert.False(dancers.Visible && cup < PlayerCtrl.SLOW_MO_CUPS, "the dancers came out after " + cup + " cups");
        }
        session.StepUntil(() => player.SlowMo && dancers.m_Root.SceneObject.ActiveInHierarchy, 5, "the dancers to come out");
        Assert.True(dancers.Visible);
        Assert.True(dancers.IsDancing);

        // They dance at their own tempo through the slowed office: each sways and bobs off its spot.
        session.StepSeconds(1f);
        Assert.All(dancers.m_Dancers, d => Assert.True(MathF.Abs(d.LocalPosition.Y) > 1f, d.Name + " does not bob"));
        Assert.All(dancers.m_Dancers, d => Assert.True(MathF.Abs(d.GetLocalEulerAngles().Z) > 1f, d.Name + " does not sway"));
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        session.Step();
        TestArtifacts.WritePng(DANCERS_CAPTURE, capture.Texture!);

        // The boost wears off, the slow motion ends, and the dancers go back to their spots, hidden.
        session.StepUntil(() => !player.SlowMo, 30 * 30, "the slow motion to end");
        session.Step(2);
        Assert.False(dancers.Visible);
        Assert.False(dancers.IsDancing);
        Assert.False(dancers.m_Root.SceneObject.ActiveSelf);
        Assert.All(dancers.m_Dancers, d => Assert.Equal(Vector3.Zero, d.LocalPosition));
        Assert.Empty(session.Log.Problems);
    }

    /// <summary>Each frame, what the ending's effects show; a picture of the office as each effect first comes on.</summary>
    private sealed class EndingWatch : SceneComponent
    {
        public readonly List<string> Changes = new();
        private EndingEffects? m_Effects;
        private string m_Last = string.Empty;
        private ScreenCaptureRequest? m_Capture;
        private string? m_CaptureName;

        public static string Describe(EndingEffects inEffects) =>
            (inEffects.m_FullTeamEffect!.SceneObject.ActiveInHierarchy ? "team" : "-") + " "
            + (inEffects.m_ContinuousEffect!.SceneObject.ActiveInHierarchy ? "confetti" : "-") + " "
            + (inEffects.m_ContinuousParticles.All(p => p.IsPlaying) ? "falling"
                : inEffects.m_ContinuousParticles.All(p => !p.IsPlaying) ? "-" : "some falling");

        protected override void OnFrame()
        {
            if (m_Capture is { } pending && m_CaptureName is { } name)
            {
                TestArtifacts.WritePng(name, pending.Texture!);
                m_Capture = null;
            }
            if (m_Effects == null)
            {
                WorldCtrl? world = GameCtrl.World;
                if (world == null || world.m_WorldObjects.Length == 0)
                    return;
                m_Effects = Under<EndingEffects>(world.m_WorldObjects).SingleOrDefault();
                if (m_Effects == null)
                    return;
            }
            string now = Describe(m_Effects!);
            if (now == m_Last)
                return;
            if (Changes.Count > 0 || now != "- - -")
                Changes.Add(now);
            m_Last = now;
            if (now.StartsWith("team", StringComparison.Ordinal) || now == "- confetti falling")
            {
                m_CaptureName = now.StartsWith("team", StringComparison.Ordinal) ? FULL_TEAM_CAPTURE : CONFETTI_CAPTURE;
                m_Capture = Compositor.Current.CaptureScreenAsync();
            }
        }
    }

    [Fact]
    public void AWholeGame_WithAFullTeam_SwitchesTheEndingsEffects_TeamThenConfettiThenItsStop_AndTheUnloadHidesThem()
    {
        string folder = Directory.CreateTempSubdirectory("orven-decor-").FullName;
        try
        {
            EndingWatch? watch = null;
            var output = new StringWriter();
            HostOptions options = HostOptions.Parse(["--lang", "en", "--data", folder, "--frames", MAX_FRAMES.ToString(CultureInfo.InvariantCulture)]);
            int code = Program.Run(options, output, TheGame.ContentAndEars(ears => watch = ears.GetOwner()!.Add<EndingWatch>()));
            string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

            Assert.Contains(Program.TITLE_BACK, lines);
            Assert.Equal(Program.EXIT_OK, code);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)
                || l.StartsWith("[Exception]", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("full team", StringComparison.Ordinal));
            // The bonus line shows the rosette; the finished results swap it for the confetti; the
            // panel closing stops the confetti, which the world's unload then hides.
            Assert.Equal(["team - -", "- confetti falling", "- confetti -", "- - -"], watch!.Changes);
            Assert.True(File.Exists(Path.Combine(TestArtifacts.Folder, FULL_TEAM_CAPTURE + ".png")));
            Assert.True(File.Exists(Path.Combine(TestArtifacts.Folder, CONFETTI_CAPTURE + ".png")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
