/*
 * Plays out a night's level-ups on the rights board: EndDay packs results into a DayStats and
 * broadcasts it, and RightsRoundupView.Open then shows the rows the view took from it, so EndDay
 * has to come before the opening. The constructor hangs a listener on the board's messages;
 * m_Heard keeps opening, rows and closing in the order heard, with clock times, and m_Reviews the
 * amendments whose review was asked for. OpenAndWait steps until the animation is over, after
 * which rows, inset and button can be read at rest.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// The rights roundup on the office's views: a night's level-ups handed over with the day's end as
/// the working day sends it, opened as the flow opens it, read and closed through the event system.
/// Times are measured from the frame the board is in.
/// </summary>
[Collection("Engine")]
public sealed class RightsRoundupViewTests : IDisposable
{
    private readonly OfficeUiKit m_Kit = new();
    private readonly RightsRoundupView m_View;
    private readonly List<(string Name, float Time)> m_Heard = new();
    private readonly List<string?> m_Reviews = new();

    public RightsRoundupViewTests()
    {
        // The test reads and closes the roundup itself.
        m_Kit.StopRoundupPlayer();
        m_View = OfficeUiKit.Find<RightsRoundupView>();
        Messenger ears = Messenger.Require(new SceneObject("Hears the roundup"));
        // Each row is logged under its lawyer's ID, so one list proves both the order of the rows
        // and whose they are.
        ears.Register(RightsRoundupView.MsgOutput_OnOpened, () => m_Heard.Add(("Opened", Stage.Clock.Time)))
            .Register(RightsRoundupView.MsgOutput_OnClosed, () => m_Heard.Add(("Closed", Stage.Clock.Time)))
            .Register<LawyerLevelResult>(RightsRoundupSlot.MsgOutput_OnAnimPlay, r => m_Heard.Add(("Row " + r.Lawyer!.ID, Stage.Clock.Time)))
            .Register<string>(RightsReviewView.MsgInput_Open, id => m_Reviews.Add(id));
    }

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Takes the lawyers in database order, all raised to level 2, so the same count gives the same
    /// lawyers in every call.
    /// </summary>
    private static List<LawyerLevelResult> LevelUps(int inCount) =>
        DataCtrl.DB!.Lawyers.Take(inCount).Select(l => new LawyerLevelResult(l!, 2)).ToList();

    private void EndDay(IEnumerable<LawyerLevelResult> inLevelUps)
    {
        // No working day is run: the results go by hand into stats made for an empty save.
        var stats = new DayStats(new SaveState());
        foreach (LawyerLevelResult result in inLevelUps)
            stats.ProcessLawyerLevelResult(result);
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, stats);
        Session.Step(2);
    }

    /// <summary>Opens the roundup and steps until its button has come in; returns when the board was in.</summary>
    private float OpenAndWait()
    {
        RightsRoundupView.Open();
        // NaN means the board has not been seen yet; only the first frame in the on state is
        // stored, and later frames leave it alone.
        float boardIn = float.NaN;
        Session.StepUntil(() =>
        {
            // The board's object must be active as well, so a state reported by the animator of a
            // hidden board does not count.
            if (float.IsNaN(boardIn) && m_View.m_Animator!.SceneObject.ActiveSelf
                && m_View.m_Animator.GetCurrentAnimatorStateInfo(RightsRoundupView.ANIM_LAYER).ShortNameHash == RightsRoundupView.STATE_ON)
                boardIn = Stage.Clock.Time;
            // The board must have been seen first, otherwise a roundup that has not begun to
            // animate could pass for one that has finished.
            return !float.IsNaN(boardIn) && !m_View.IsAnimating;
        }, 300, "the rows and the button to come in");
        return boardIn;
    }

    /// <summary>
    /// The inset does not simply grow with the rows: 1, 2 and 5 rows get 50, while 3 and 4 get 100,
    /// so each count has its own case.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    [InlineData(4, 100)]
    [InlineData(5, 50)]
    public void TheRows_SlideInOneAfterTheOther_TheButtonAfterThem_WithTheInsetOfTheirNumber(int inCount, int inInset)
    {
        List<LawyerLevelResult> levelUps = LevelUps(inCount);
        EndDay(levelUps);
        // Opened here and not through OpenAndWait, because the first frame of the button has to be
        // caught during the same wait.
        RightsRoundupView.Open();
        float boardIn = float.NaN, buttonIn = float.NaN;
        Session.StepUntil(() =>
        {
            if (float.IsNaN(boardIn) && m_View.m_Animator!.GetCurrentAnimatorStateInfo(RightsRoundupView.ANIM_LAYER).ShortNameHash == RightsRoundupView.STATE_ON)
                boardIn = Stage.Clock.Time;
            if (float.IsNaN(buttonIn) && m_View.ContinueButton!.SceneObject.ActiveSelf)
                buttonIn = Stage.Clock.Time;
            return !float.IsNaN(boardIn) && !m_View.IsAnimating;
        }, 300, "the rows and the button to come in");

        Assert.Equal(inInset, m_View.m_LayoutGroup!.Padding.Top);
        Assert.Equal("Opened", m_Heard[0].Name);
        float dt = Session.Dt;
        // Entry 0 is the opening, so row i is entry i + 1.
        for (int i = 0; i < inCount; i++)
        {
            (string name, float time) = m_Heard[i + 1];
            Assert.Equal("Row " + levelUps[i].Lawyer!.ID, name);
            // Row i is due i row delays after the board. Half a frame early allows for rounding,
            // one and a half late for a wait that ends on the next whole frame; with a dt of 0.02
            // that is 0.01 s before to 0.03 s after.
            Assert.InRange(time - boardIn, i * RightsRoundupView.ROW_DELAY - dt * 0.5f, i * RightsRoundupView.ROW_DELAY + dt * 1.5f);
        }
        // The last row also gets its full delay: with 3 rows the last starts at 2 row delays, and
        // the button follows at 3 plus its own delay.
        float button = inCount * RightsRoundupView.ROW_DELAY + RightsRoundupView.BUTTON_DELAY;
        Assert.InRange(buttonIn - boardIn, button - dt * 0.5f, button + dt * 1.5f);
        Assert.Equal(inCount, m_View.Slots.Count(s => s.SceneObject.ActiveSelf));
        Assert.All(m_View.Slots.Take(inCount), s => Assert.Equal(1f, s.m_Group!.Alpha, 3));
        Assert.True(m_View.m_LayoutGroup.Enabled);
        Assert.True(m_View.m_ContentFitter!.Enabled);
        Assert.Equal(System.Numerics.Vector3.One, m_View.ContinueButton!.SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void ARow_ReadsTheLawyerAndTheRight_AndItsFaceAndBadgeOpenTheReviewAtIt()
    {
        List<LawyerLevelResult> levelUps = LevelUps(2);
        EndDay(levelUps);
        OpenAndWait();

        // The second row is used because a button wired to the first result would go unnoticed on
        // row 0.
        RightsRoundupSlot row = m_View.Slots[1];
        Assert.StartsWith(levelUps[1].Lawyer!.Avatar.FullName + " learned a new right!", row.Shown);
        Assert.EndsWith(OfficeUiKit.Shown(row.m_Right!), row.Shown);
        Assert.Equal(DataCtrl.Avatars!.GetPortrait(levelUps[1].Lawyer!.Avatar), row.m_HeadImage!.Sprite);
        UiDriver.Click(Session, row.m_OpenButton!);
        UiDriver.Click(Session, row.m_AmendmentButton!.m_Active.Button!);
        Session.Step(2);

        // Face and badge each ask for the same amendment, so its ID is heard twice.
        Assert.Equal([levelUps[1].Amendment!.ID, levelUps[1].Amendment!.ID], m_Reviews);
    }

    [Fact]
    public void Continue_ClosesThroughTheOffState_AndASecondDayReplacesTheRows()
    {
        EndDay(LevelUps(4));
        OpenAndWait();
        UiDriver.Click(Session, m_View.ContinueButton!);
        Session.StepUntil(() => m_Heard.Exists(h => h.Name == "Closed"), 60, "the roundup to close");
        Assert.False(m_View.m_Animator!.SceneObject.ActiveSelf);
        Assert.False(m_View.IsShowing);

        m_Heard.Clear();
        // The third and fourth lawyers differ from those the first two rows showed before, so rows
        // left from the first night would give the wrong IDs.
        List<LawyerLevelResult> second = LevelUps(4).Skip(2).ToList();
        EndDay(second);
        OpenAndWait();

        Assert.Equal(second.Select(r => r.Lawyer!.ID), m_View.Slots.Where(s => s.SceneObject.ActiveSelf).Select(s => s.Result.Lawyer!.ID));
        // Rows three and four had portraits from the first night and must have let them go.
        Assert.All(m_View.Slots.Skip(2), s => Assert.Null(s.m_HeadImage!.Sprite));
        // Four rows had an inset of 100; two rows bring it back to 50.
        Assert.Equal(50, m_View.m_LayoutGroup!.Padding.Top);
    }

    [Fact]
    public void ANightWithoutLevelUps_ReportsClosedAtOnce_WithoutOpening()
    {
        // The empty result is still broadcast. Closing is reported although nothing opened, so
        // whoever waits for the end of the roundup can go on.
        EndDay([]);
        RightsRoundupView.Open();
        Session.Step(2);

        Assert.Equal(["Closed"], m_Heard.Select(h => h.Name));
        Assert.False(m_View.IsShowing);
        Assert.False(m_View.m_Animator!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MoreLevelUpsThanRows_AnimateTheRowsThereAre_AndOneWarningNamesBothCounts()
    {
        var levelUps = LevelUps(5);
        levelUps.Add(new LawyerLevelResult(DataCtrl.DB!.Lawyers[5]!, 2));
        EndDay(levelUps);
        // Capturing begins after the day's end, so the warning counted below has to come from the
        // opening.
        using var log = new LogCapture();

        OpenAndWait();

        Assert.Equal(1, log.Count(string.Format(RightsRoundupView.LOG_TOO_FEW_ROWS, 6, 5)));
        Assert.Equal(5, m_Heard.Count(h => h.Name.StartsWith("Row ", StringComparison.Ordinal)));
        Assert.True(m_View.ContinueButton!.SceneObject.ActiveSelf);
        Assert.Empty(log.Exceptions);
    }

    [Fact]
    public void TheBoard_HasARowForEveryLevelUpANightCanBring()
    {
        // The built board is held against the loaded configuration, and the row constant against
        // the default settings.
        Assert.True(m_View.Slots.Count >= DataCtrl.Config!.GetMaxSimultaneousLevelUps());
        Assert.True(RoundupScreen.ROWS >= new GameSettings().GetMaxSimultaneousLevelUps());
    }
}
