/*
 * Plays the banner that opens and closes a working day and checks its texts, its duration and its
 * end announcement. The nested Banner sets up the office views with its own save; its Play sends
 * the day's start or end message, waits for the banner to show and then to hide, and returns the
 * time between. The last test runs the whole game flow instead and measures in frames how long the
 * flow waits after the end banner.
 */
using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.Tests.UI.Screens;

/// <summary>The day banner on the office's views, played by the day's messages as the working day sends them.</summary>
[Collection("Engine")]
public sealed class DayBannerViewTests
{
    private sealed class Banner : IDisposable
    {
        /// <summary>
        /// The initializers run from top to bottom, so the kit has to stay above the view that is
        /// looked up in it.
        /// </summary>
        public readonly OfficeUiKit Kit = new();
        public readonly DayBannerView View = OfficeUiKit.Find<DayBannerView>();
        public readonly SaveState Save = new();
        public readonly List<float> Completed = new();

        public Banner()
        {
            // The save is made current before a banner plays, so a test steers the day shown by
            // setting Save.Day.
            GameCtrl.Session!.SetState(Save);
            Messenger.Require(new SceneObject("Hears the banner"))
                .Register(DayBannerView.MsgOutput_OnAnimCompleted, () => Completed.Add(Stage.Clock.Time));
        }

        public EngineSession Session => Kit.Session;

        /// <summary>Plays a start or end banner of the day and waits until it has hidden; returns how long it showed.</summary>
        public float Play(int inDay, bool inbEnd)
        {
            // Old completions are dropped first; otherwise the second wait would end at once on
            // the previous banner's entry. The day counts from 0, so inDay 0 shows as "Day 1".
            Completed.Clear();
            Save.Day = inDay;
            if (inbEnd)
                Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats(Save));
            else
                Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
            Session.StepUntil(() => View.IsShowing, 3, "the banner to show");
            float shown = Stage.Clock.Time;
            Session.StepUntil(() => Completed.Count > 0, 300, "the banner to hide");
            return Completed[0] - shown;
        }

        public string Title => OfficeUiKit.Shown(View.m_Title!);
        public string SubHeader => OfficeUiKit.Shown(View.m_SubHeader!);

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// With seven days, a start shows 7 - day and an end one less. Day 6, the last, starts with "1
    /// day left" in the singular and ends with "No days left".
    /// </summary>
    [Fact]
    public void ASevenDayGame_CountsTheDaysLeft_SevenToOneAtTheStarts_SixToNoneAtTheEnds()
    {
        using var banner = new Banner();
        var starts = new List<string>();
        var ends = new List<string>();
        for (int day = 0; day < 7; day++)
        {
            float shown = banner.Play(day, false);
            // The time from showing to hiding, in seconds: about two, with some room for whole
            // frames.
            Assert.InRange(shown, 1.9f, 2.2f);
            starts.Add(banner.Title + " / " + banner.SubHeader);
            banner.Play(day, true);
            ends.Add(banner.Title + " / " + banner.SubHeader);
            Assert.Single(banner.Completed);
            Assert.False(banner.View.IsShowing);
        }

        Assert.Equal(["Day 1 / 7 days left", "Day 2 / 6 days left", "Day 3 / 5 days left", "Day 4 / 4 days left",
            "Day 5 / 3 days left", "Day 6 / 2 days left", "Day 7 / 1 day left"], starts);
        Assert.Equal(["Day 1 is over / 6 days left", "Day 2 is over / 5 days left", "Day 3 is over / 4 days left",
            "Day 4 is over / 3 days left", "Day 5 is over / 2 days left", "Day 6 is over / 1 day left", "Day 7 is over / No days left"], ends);
    }

    [Fact]
    public void AOneDayGame_StartsWithOneDayLeft_AndEndsWithNone()
    {
        using var banner = new Banner();
        GameSettings config = DataCtrl.Config!;
        // The config is shared through DataCtrl, so the old number of days is put back even if an
        // assertion fails; otherwise later tests would count from 1.
        int days = config.m_Days;
        config.m_Days = 1;
        try
        {
            banner.Play(0, false);
            Assert.Equal(DayBannerView.ONE_DAY_LEFT, banner.View.SubHeaderKey);
            Assert.Equal(DayBannerView.START_TITLE, banner.View.TitleKey);
            banner.Play(0, true);
            Assert.Equal(DayBannerView.NO_DAYS_LEFT, banner.View.SubHeaderKey);
            Assert.Equal(DayBannerView.END_TITLE, banner.View.TitleKey);
        }
        finally
        {
            config.m_Days = days;
        }
    }

    [Fact]
    public void ABannerStartedWhileAnotherPlays_ReplacesIt_AndOnlyOneEndIsAnnounced()
    {
        using var banner = new Banner();
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        // Thirty frames are well within the banner's two seconds, so the end message arrives while
        // the start banner is still playing.
        banner.Session.Step(30);
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats(banner.Save));
        banner.Session.StepUntil(() => banner.Completed.Count > 0, 300, "the banner to hide");
        // Completed already has one entry here. The further 200 frames give the replaced banner
        // time to announce its own end, which Assert.Single would catch.
        banner.Session.Step(200);

        Assert.Single(banner.Completed);
        Assert.Equal("Day 1 is over / 6 days left", banner.Title + " / " + banner.SubHeader);
        // The hide leaves "On" set and the trigger reset.
        Assert.True(banner.View.m_Animator!.GetBool("On"));
        Assert.False(banner.View.m_Animator.IsTriggerSet("Banner"));
    }

    [Fact]
    public void AfterTheWorkingDay_TheFlowGoesOnASecondAfterTheEndBannerHid()
    {
        // Three messages are recorded with their frame numbers in one list, so both their order
        // and the distance between them can be read from it.
        using var kit = new FlowKit();
        var heard = new List<(string Name, int Frame)>();
        Messenger.Require(new SceneObject("Ears"))
            .Register(DayBannerView.MsgOutput_OnAnimCompleted, () => heard.Add(("Completed", Stage.Clock.FrameCount)))
            .Register(RightsRoundupView.MsgInput_Open, () => heard.Add(("Roundup", Stage.Clock.FrameCount)))
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, _ => heard.Add(("DayEnd", Stage.Clock.FrameCount)));
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));

        kit.RunUntil(() => heard.Exists(h => h.Name == "Roundup"), 20000, "the first roundup");

        int dayEnd = heard.FindIndex(h => h.Name == "DayEnd");
        // Needed before the Skip below: with an index of -1 nothing would be skipped, and the
        // start banner's completion would be measured instead.
        Assert.True(dayEnd >= 0);
        // The day-start banner ended before; the end banner's announcement is the one after the day's end.
        (string _, int completed) = heard.Skip(dayEnd).First(h => h.Name == "Completed");
        int roundup = heard.First(h => h.Name == "Roundup").Frame;
        // Frames in one second, rounded because 1 / Dt may fall just under a whole number and the
        // cast would cut it down. At a step of 1/60 this gives 60, and the roundup may open 60 to
        // 62 frames after the banner hid.
        int second = (int)MathF.Round(1f / kit.Session.Dt);
        Assert.InRange(roundup - completed, second, second + 2);
    }
}
