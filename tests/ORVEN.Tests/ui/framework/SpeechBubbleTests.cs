/*
 * Covers the partner's speech in two parts: SpeechSequence as plain data, and SpeechBubble playing
 * sequences inside a running session. For the bubble, a routine yields on Talk and notes "waited"
 * when that wait ends, while the callbacks of the lines and of the sequence write to the same
 * list, so the tests compare one combined order of events. They also watch the day's pause count,
 * because a bubble on display holds the day and must let go of it when it closes, is hidden or
 * loses its host.
 */
using System.Collections;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI.Framework;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.UI.Framework;

[Collection("Engine")]
public sealed class SpeechSequenceTests
{
    [Fact]
    public void ChainCalls_SetTheFlagsTheyName_AndNoOthers()
    {
        // Needs no session of its own making: the flags and delays are set by the chained calls
        // and can be read back directly, without stepping a frame.
        SpeechSequence sequence = SpeechSequence.Create();
        SpeechSequence.Line plain = sequence.Show("#1").WithPartnerVO("introSpeech_Male_01", false, 4f);
        SpeechSequence.Line voiced = sequence.Show("#2").WithPartnerVO("tutorialNoRight", true, 2f);
        SpeechSequence.Line skippable = sequence.Show("#3").AutoAdvance(3f, true);
        SpeechSequence.Line timed = sequence.Show("#4").AutoAdvance(3f, false).WithText("#5");

        Assert.Equal(4, sequence.LineCount);
        Assert.False(sequence.HasFlag(SpeechSequence.Flag.DontClose));
        // DontClose belongs to the sequence and not to a line, and returns the sequence so that
        // the call can be chained.
        Assert.True(sequence.DontClose().HasFlag(SpeechSequence.Flag.DontClose));
        // A voice line without automatic advance changes neither flags nor time.
        Assert.Equal((SpeechSequence.Flag.None, 0f), (plain.m_Flags, plain.AutoAdvanceDelay));
        Assert.Equal((SpeechSequence.Flag.NoButton | SpeechSequence.Flag.VOAdvance, 2f), (voiced.m_Flags, voiced.AutoAdvanceDelay));
        Assert.Equal((SpeechSequence.Flag.AutoAdvance, 3f), (skippable.m_Flags, skippable.AutoAdvanceDelay));
        Assert.Equal(SpeechSequence.Flag.AutoAdvance | SpeechSequence.Flag.NoButton, timed.m_Flags);
        // HasFlag with a combined value asks for all its bits. The skippable line carries
        // AutoAdvance without NoButton, so the same question is false for it.
        Assert.True(timed.HasFlag(SpeechSequence.Flag.AutoAdvance | SpeechSequence.Flag.NoButton));
        Assert.False(skippable.HasFlag(SpeechSequence.Flag.AutoAdvance | SpeechSequence.Flag.NoButton));
        // The index starts at zero, so 3 is the fourth line, whose "#4" was replaced by WithText.
        Assert.Equal("#5", sequence[3].Text);
    }

    [Fact]
    public void Callbacks_RunWhenAsked_ExceptTheStartOne()
    {
        var calls = new List<string>();
        SpeechSequence sequence = SpeechSequence.Create().WithCallbacks(() => calls.Add("start"), () => calls.Add("end"));
        SpeechSequence.Line line = sequence.Show("#1").WithAdvanceCallback(() => calls.Add("advance"));
        // OnStart is called like the others, yet "start" must be missing from the list: the start
        // callback is accepted but not run.
        sequence.OnStart();
        line.OnAdvance();
        sequence.OnEnd();
        Assert.Equal(["advance", "end"], calls);
    }
}

/// <summary>The partner's bubble from the content over a working day held by a stand-in day routine; no voice-over controller.</summary>
[Collection("Engine")]
public sealed class SpeechBubbleTests : IDisposable
{
    private readonly UiKit m_Kit = new();
    private readonly DayCtrl m_Day;
    private readonly SpeechBubble m_Bubble;
    private readonly List<string> m_Calls = new();

    public SpeechBubbleTests()
    {
        m_Day = m_Kit.Day();
        // The bubble is built on an object with a RectTransform, and one frame passes before a
        // test talks to it.
        m_Bubble = PartnerBubble.Build(new SceneObject("PartnerBubble", null, inRectTransform: true));
        m_Kit.Session.Step();
    }

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    private SceneObject Next => m_Bubble.m_NextButtonGroup!;

    private SceneObject Okay => m_Bubble.m_OkayButtonGroup!;

    /// <summary>
    /// Builds a sequence whose callbacks log "show", "advance" and "end". A count of zero gives one
    /// without lines that still has its end callback.
    /// </summary>
    private SpeechSequence Lines(int inCount)
    {
        SpeechSequence sequence = SpeechSequence.Create().WithColors(Color.White, Color.Black, Color.Blue)
            .WithCallbacks(null, () => m_Calls.Add("end"));
        for (int i = 0; i < inCount; i++)
        {
            // A for loop has one variable that all its lambdas would share. Without this copy, the
            // callbacks of Lines(3) would run after the loop and log 3 for every line.
            int index = i;
            sequence.Show("Line " + i).WithDisplayCallback(() => m_Calls.Add("show " + index)).WithAdvanceCallback(() => m_Calls.Add("advance " + index));
        }
        return sequence;
    }

    /// <summary>Talks from inside a frame's routines, as the speech hosts do; the caller's routine ends with the wait.</summary>
    private Routine Talk(SpeechSequence? inSequence) => m_Kit.Start(Waiting(inSequence));

    private IEnumerator Waiting(SpeechSequence? inSequence)
    {
        yield return m_Bubble.Talk(inSequence);
        // Reached whenever the wait on Talk ends, also when the talk was stopped or hidden, so
        // "waited" without "end" marks a talk that was cut short.
        m_Calls.Add("waited");
    }

    private void Press(SceneObject inGroup) => UiDriver.Click(Session, inGroup.GetInChildren<Stage.UI.Button>()!);

    private bool Shown => m_Bubble.IsShowing;

    /// <summary>
    /// True while the animator's first layer is in the change state, which is how the tests tell a
    /// new line in an open bubble from a bubble that opens.
    /// </summary>
    private bool Changing =>
        m_Bubble.m_Animator!.GetCurrentAnimatorStateInfo(0).ShortNameHash == Stage.Animation.Animator.StringToHash(PartnerBubble.CHANGE_STATE);

    [Fact]
    public void ThreeLines_ShowNextTwiceThenOkay_AndTheDayIsPausedUntilTheBubbleCloses()
    {
        // Listening starts before the talk, so that the pause sent as the bubble opens is not
        // missed.
        List<int> paused = m_Kit.Hear(DayCtrl.MsgOutput_OnTimePause), resumed = m_Kit.Hear(DayCtrl.MsgOutput_OnTimeResume);
        Routine caller = Talk(Lines(3));
        Session.StepUntil(() => m_Calls.Contains("show 0"), 5, "the first line");
        Assert.True(Shown);
        Assert.Equal(Color.Blue, m_Bubble.m_ButtonColors[0].Color);
        Assert.Equal(Color.White, m_Bubble.m_BackgroundColors[0].Color);
        Assert.Equal("Line 0", m_Bubble.m_Text!.GetText());
        Assert.True((Next.ActiveSelf, Okay.ActiveSelf) == (true, false));
        Press(Next);
        Session.StepUntil(() => m_Calls.Contains("show 1"), 5, "the second line");
        Assert.True((Next.ActiveSelf, Okay.ActiveSelf) == (true, false));
        Press(Next);
        Session.StepUntil(() => m_Calls.Contains("show 2"), 5, "the last line");
        Assert.True((Next.ActiveSelf, Okay.ActiveSelf) == (false, true));
        // Three lines share one pause: the day is not released and held again between them.
        Assert.Single(paused);
        Assert.Empty(resumed);

        Press(Okay);
        Session.StepUntil(() => !caller.IsRunning, 5, "the talk to end");
        Assert.False(Shown);
        Assert.Equal(["show 0", "advance 0", "show 1", "advance 1", "show 2", "advance 2", "end", "waited"], m_Calls);
        // The resume message is looked for one frame after the caller's wait has ended.
        Session.Step();
        Assert.Single(resumed);
        Assert.Equal(0, m_Day.PauseCount);
    }

    [Fact]
    public void OneLine_ShowsOkayAtOnce_AndTheNextLineOfAKeptBubbleFiresChange()
    {
        // A single line is also the last one, so it shows Okay straight away instead of Next.
        SpeechSequence kept = Lines(1).DontClose();
        Talk(kept);
        Session.StepUntil(() => m_Calls.Contains("show 0"), 5, "the line");
        Assert.True((Next.ActiveSelf, Okay.ActiveSelf) == (false, true));
        Assert.False(Changing);
        Press(Okay);
        Session.StepUntil(() => m_Calls.Contains("end"), 5, "the end");
        // Kept open without buttons, the day still held.
        Assert.True(Shown);
        Assert.True((m_Bubble.m_ButtonGroup!.ActiveSelf, m_Bubble.m_EmptyButtonGroup!.ActiveSelf) == (false, true));
        Assert.Equal(1, m_Day.PauseCount);

        // Both talks log the same names. Without clearing, the wait for "show 0" would be met at
        // once by the first talk's entry.
        m_Calls.Clear();
        Talk(Lines(1));
        Session.StepUntil(() => m_Calls.Contains("show 0"), 5, "the next talk");
        Session.Step();
        Assert.True(Changing);
    }

    [Theory]
    [InlineData(true, true, 1.0f)]    // skippable: the press comes first
    [InlineData(true, false, 3.0f)]   // skippable, no press: the time
    [InlineData(false, true, 3.0f)]   // not skippable: no buttons, a press cannot come
    public void AutoAdvance_EndsAfterItsTime_OrAtAPressWhenSkippingIsAllowed(bool inbAllowSkip, bool inbPress, float inAdvancedAt)
    {
        SpeechSequence sequence = Lines(2);
        sequence[0].AutoAdvance(3f, inbAllowSkip);
        float shownAt = 0f;
        // Setting a callback on a line that has one replaces it, so this line notes its times here
        // and no longer writes to the shared list.
        sequence[0].WithDisplayCallback(() => shownAt = Clock.Time);
        float advancedAt = 0f;
        sequence[0].WithAdvanceCallback(() => advancedAt = Clock.Time);
        Talk(sequence);
        Session.StepUntil(() => shownAt > 0f, 5, "the line");
        Assert.Equal(inbAllowSkip, m_Bubble.m_ButtonGroup!.ActiveSelf);
        Assert.Equal(inbAllowSkip, m_Bubble.m_Group!.Interactable);
        // Stops three frames short of one second, which leaves room for the frames a press takes,
        // so that a skipped line advances at about 1.0 s.
        Session.StepSeconds(1f - 3 * Session.Dt);
        // With skipping allowed the press must work. Without it, TryClick has to report that Next
        // cannot be clicked, and the line runs on to its 3 s.
        if (inbPress && inbAllowSkip)
            Press(Next);
        else if (inbPress)
            Assert.False(UiDriver.TryClick(Session, Next));
        Session.StepUntil(() => advancedAt > 0f, 300, "the advance");
        // Compared to one decimal place, since the advance falls on a frame and not on the exact
        // time.
        Assert.Equal(inAdvancedAt, advancedAt - shownAt, 1);
    }

    [Fact]
    public void VoiceLineWithoutAutoAdvance_WaitsForThePress()
    {
        SpeechSequence sequence = Lines(1);
        sequence[0].WithPartnerVO("introSpeech_Male_01", false, 2f);
        Talk(sequence);
        // Five seconds go well past the 2 s passed with the voice line. The line must still be up,
        // because that time counts for nothing when automatic advance is off.
        Session.StepSeconds(5f);
        Assert.Equal(["show 0"], m_Calls);
        Press(Okay);
        Session.StepUntil(() => m_Calls.Contains("end"), 5, "the end");
    }

    [Fact]
    public void APressFromBeforeTheWait_DoesNotAdvanceTheLine()
    {
        SpeechSequence sequence = Lines(2);
        // Replaces the callback that Lines set, which is why "show 0" is logged here by hand, and
        // once.
        sequence[0].WithDisplayCallback(() =>
        {
            m_Calls.Add("show 0");
            // Pressed as the line appears, before its wait begins.
            m_Bubble.m_AdvanceButtons[0].Click();
        });
        Talk(sequence);
        // Had the early click been remembered, the wait would have ended at once and "advance 0"
        // would be in the list after this second.
        Session.StepSeconds(1f);
        Assert.Equal(["show 0"], m_Calls);
    }

    [Fact]
    public void OpeningPrompt_ShowsNoButtons_AdvancesAfter2point25sWithoutVoice_ThenStaysOpenWithoutButtons()
    {
        SpeechSequence prompt = SpeechSequence.Create().DontClose().WithCallbacks(null, () => m_Calls.Add("end"));
        float shownAt = 0f, advancedAt = 0f;
        // The 2 s given here are not the whole wait: the line is expected to advance after 2.25 s,
        // so a further 0.25 s follows them.
        prompt.Show("#1").WithPartnerVO("tutorialPlayTutorialPrompt", true, 2f)
            .WithDisplayCallback(() => shownAt = Clock.Time).WithAdvanceCallback(() => advancedAt = Clock.Time);
        Routine caller = Talk(prompt);
        Session.StepUntil(() => shownAt > 0f, 5, "the prompt");
        Assert.False(m_Bubble.m_ButtonGroup!.ActiveSelf);
        Assert.True(m_Bubble.m_EmptyButtonGroup!.ActiveSelf);

        Session.StepUntil(() => !caller.IsRunning, 300, "the prompt to advance");
        // Two waits in a row, each ending on a frame: the last may land one frame late.
        Assert.InRange(advancedAt - shownAt, 2.25f - 0.001f, 2.25f + 1.5f * Session.Dt);
        Assert.True(Shown);
        Assert.False(m_Bubble.m_ButtonGroup.ActiveSelf);
        Assert.Equal(1, m_Day.PauseCount);
        // The caller's wait ends with the last line, not with the closing of the bubble, which is
        // still open and holding the day here.
        Assert.Equal(["end", "waited"], m_Calls);
    }

    [Fact]
    public void EmptySequence_ShowsAndClosesAtOnce_AndRunsItsEndCallback()
    {
        // Even without a line to show, the day is paused once and released again, so the pause
        // count is back at zero at the end.
        List<int> paused = m_Kit.Hear(DayCtrl.MsgOutput_OnTimePause);
        Routine caller = Talk(Lines(0));
        Session.StepUntil(() => !caller.IsRunning, 5, "the talk to end");
        Assert.False(Shown);
        Assert.Equal(["end", "waited"], m_Calls);
        Assert.Single(paused);
        Assert.Equal(0, m_Day.PauseCount);
    }

    [Fact]
    public void TalkWithoutASequence_Warns_EndsItsWait_AndShowsNothing()
    {
        // A missing sequence must not leave the caller waiting: its routine ends, a warning is
        // logged, and the day is not paused.
        Routine caller = Talk(null);
        Session.StepUntil(() => !caller.IsRunning, 3, "the wait to end");
        Assert.False(Shown);
        Assert.Contains(Session.Log.Warnings, l => l.Text.StartsWith("[SpeechBubble] Talk was given no sequence", StringComparison.Ordinal));
        Assert.Equal(0, m_Day.PauseCount);
    }

    [Fact]
    public void ANewTalk_StopsThePlayingOne_WithoutItsEndCallback_AndTheFirstCallersWaitEnds()
    {
        Routine first = Talk(Lines(2));
        Session.StepUntil(() => m_Calls.Contains("show 0"), 5, "the first talk");
        // Cleared so that the list compared at the end starts with what the second talk causes.
        m_Calls.Clear();
        SpeechSequence second = SpeechSequence.Create().WithCallbacks(null, () => m_Calls.Add("second end"));
        second.Show("Other");
        Routine next = Talk(second);
        Session.StepUntil(() => !first.IsRunning, 5, "the first caller's wait to end");
        Assert.True(next.IsRunning);
        Assert.True(Shown);
        Assert.Equal("Other", m_Bubble.m_Text!.GetText());
        // Still on display: the new line came as a change.
        Assert.True(Changing);

        Press(Okay);
        Session.StepUntil(() => !next.IsRunning, 5, "the second talk");
        // The first "waited" is the interrupted caller, let go without its sequence's "end". The
        // second talk then finishes in the usual order, its end callback before its caller's wait.
        Assert.Equal(["waited", "second end", "waited"], m_Calls);
    }

    [Fact]
    public void HiddenByItsHost_TheTalkEnds_WithoutTheEndCallback_AndTheDayGoesOn()
    {
        Routine caller = Talk(Lines(2));
        Session.StepUntil(() => m_Calls.Contains("show 0"), 5, "the talk");
        // Hiding cuts the talk short after its first line: neither "advance 0" nor "end" is
        // logged, but the caller is released and so is the day.
        m_Bubble.Hide(false);
        Session.StepUntil(() => !caller.IsRunning, 5, "the caller's wait");
        Assert.Equal(["show 0", "waited"], m_Calls);
        Assert.Equal(0, m_Day.PauseCount);
    }

    [Fact]
    public void BubbleKeptOpen_WhoseHostGoes_LetsGoOfTheDay()
    {
        Routine caller = Talk(Lines(1).DontClose());
        Session.StepUntil(() => m_Calls.Contains("show 0"), 5, "the talk");
        Press(Okay);
        Session.StepUntil(() => !caller.IsRunning, 5, "the talk to end");
        Assert.Equal(1, m_Day.PauseCount);

        // The talk itself is over by now, so no running routine is left to close the bubble.
        // Switching off its object has to release the day.
        m_Bubble.SceneObject.SetActive(false);
        Session.Step();
        Assert.False(Shown);
        Assert.Equal(0, m_Day.PauseCount);
        // The pause count and the pause of the world layer are checked apart, since both must be
        // clear for the world to move again.
        Assert.False(ORVEN.World.PauseGroup.IsPaused(ORVEN.World.ObjectLayer.World));
    }

    [Fact]
    public void WithoutVoiceOver_TheBubblePlaysItsOwnOpenCloseAndButtonSounds()
    {
        Talk(Lines(1));
        Session.Step(2);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_DIALOG_OPEN, UiKit.UiSounds());
        Press(Okay);
        // The click sound is looked for straight after the press, while the opening and closing
        // sounds get two frames to start.
        Assert.Contains(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK, UiKit.UiSounds());
        Session.Step(2);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_DIALOG_CLOSE, UiKit.UiSounds());
    }
}
