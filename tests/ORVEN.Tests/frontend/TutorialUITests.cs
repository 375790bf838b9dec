/*
 * Sends show, talk, dismiss and hide messages to the prompt, the speech host and the tooltip host,
 * and checks what shows and what they announce. Each test builds its own TutorialKit, disposed by
 * its `using`. The lists from Hear must be asked for before the message they wait for. Many checks
 * follow a Send with no frame between, so the hosts have to react inside the send, while closings
 * and timed ends need Session.Step or StepUntil. A frame is 0.05 s unless the test passes another
 * inDt.
 */
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

/// <summary>The tutorial's prompt, the partner's speech host and the tooltip host, clicked through the event system.</summary>
[Collection("Engine")]
public sealed class TutorialUITests
{
    [Fact]
    public void Prompt_ASecondRequestWhileOpen_TakesTheAnswer_AndTheClosingComesHalfASecondLater()
    {
        using var kit = new TutorialKit();
        List<int> closed = kit.Hear(TutorialPrompt.MsgOutput_OnClosed);
        var first = new TutorialPrompt.Future();
        var second = new TutorialPrompt.Future();

        // The later request displaces this one, so the player's yes goes to the second future and
        // the first keeps Accepted at false.
        kit.Send(TutorialPrompt.MsgInput_Show, first);
        kit.Session.Step(10);
        kit.Send(TutorialPrompt.MsgInput_Show, second);
        Assert.True(kit.Prompt.IsShowing);
        kit.Answer(true);
        // The zero point for the frame numbers in closed: 0.5 / 0.05 = 10 frames, with one frame
        // of slack on either side.
        int answered = Clock.FrameCount;

        Assert.False(kit.Prompt.IsShowing);
        Assert.True(second.Accepted);
        Assert.False(first.Accepted);
        kit.Session.StepUntil(() => closed.Count > 0, 40, "the prompt's closing");
        // 0.5 s at 0.05 s a frame.
        Assert.InRange(closed[0] - answered, 9, 11);
        // Another second, twice the closing delay, so that a second closing message for the
        // displaced request would be caught.
        kit.Session.Step(20);
        Assert.Single(closed);
    }

    [Fact]
    public void Prompt_AClickWhileItCloses_ChangesNothing()
    {
        using var kit = new TutorialKit();
        List<int> closed = kit.Hear(TutorialPrompt.MsgOutput_OnClosed);
        var future = new TutorialPrompt.Future();
        kit.Send(TutorialPrompt.MsgInput_Show, future);
        kit.Answer(false);
        Assert.False(future.Accepted);

        // The panel is still fading out and takes the click, but nobody asks any more.
        Assert.True(kit.Prompt.m_YesButton!.SceneObject.ActiveInHierarchy);
        UiDriver.Click(kit.Session, kit.Prompt.m_YesButton!);

        Assert.False(future.Accepted);
        // The late click must neither change the answer nor add a second closing; once the fade is
        // over the panel is inactive.
        kit.Session.StepUntil(() => closed.Count > 0, 40, "the prompt's closing");
        kit.Session.Step(20);
        Assert.Single(closed);
        Assert.False(kit.Prompt.m_YesButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Speech_DismissWhenIdle_DoesNothing_EvenWithABubbleLeftOpen()
    {
        using var kit = new TutorialKit();
        List<int> finished = kit.Hear(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        // DontClose keeps the bubble up after the last line, and the advance after 0.2 s (4
        // frames) ends the speech without a click, so the host is idle while its bubble still
        // shows.
        SpeechSequence open = SpeechSequence.Create().DontClose();
        open.Show("#2002720590").AutoAdvance(0.2f, false);
        kit.Send(TutorialSpeechUI.MsgInput_TalkPartner, open);
        kit.Session.StepUntil(() => !kit.Speech.IsTalking, 40, "the open speech's end");
        Assert.Single(finished);
        Assert.True(kit.Bubble.IsShowing);

        kit.Send(TutorialSpeechUI.MsgInput_Dismiss);

        Assert.True(kit.Bubble.IsShowing);
        Assert.Single(finished);
    }

    [Fact]
    public void Speech_DismissDuringASpeech_HidesTheBubble_AndAnnouncesTheEndOnce()
    {
        using var kit = new TutorialKit();
        List<int> started = kit.Hear(TutorialSpeechUI.MsgOutput_PartnerStartedTalking);
        List<int> finished = kit.Hear(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        SpeechSequence speech = SpeechSequence.Create();
        speech.Show("#-726504610");
        speech.Show("#1810048641");
        kit.Send(TutorialSpeechUI.MsgInput_TalkPartner, speech);
        kit.Session.Step(5);
        Assert.True(kit.Bubble.IsShowing);
        Assert.Single(started);

        // The first dismiss ends the speech inside the send; the second finds nobody talking and
        // must not announce another end. The 20 frames below leave time for a late message.
        kit.Send(TutorialSpeechUI.MsgInput_Dismiss);
        kit.Send(TutorialSpeechUI.MsgInput_Dismiss);

        Assert.False(kit.Bubble.IsShowing);
        Assert.False(kit.Speech.IsTalking);
        kit.Session.Step(20);
        Assert.Single(finished);
    }

    [Fact]
    public void Speech_ANewSpeech_CutsTheOldOneOff_WithoutItsEndMessage()
    {
        using var kit = new TutorialKit();
        List<int> finished = kit.Hear(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        // Records the text of the sequences as they are sent, not what the bubble gets to show, so
        // the line of the cut-off speech is in the list too.
        List<string> lines = kit.Lines();
        SpeechSequence first = SpeechSequence.Create();
        first.Show("#-726504610");
        SpeechSequence second = SpeechSequence.Create();
        second.Show("#1810048641");
        kit.Send(TutorialSpeechUI.MsgInput_TalkPartner, first);
        kit.Session.Step(5);
        kit.Send(TutorialSpeechUI.MsgInput_TalkPartner, second);
        Assert.Empty(finished);

        kit.ReadAll();

        Assert.Single(finished);
        Assert.Equal(["#-726504610", "#1810048641"], lines);
        Assert.False(kit.Bubble.IsShowing);
    }

    [Fact]
    public void Tooltip_AHelpReferenceShownAgainWithinItsLifespan_RestartsItsTimer()
    {
        using var kit = new TutorialKit(inDt: 0.1f);
        TooltipBubble help = kit.Tooltips.m_HelpRefBubble!;
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.HelpReference);
        Assert.True(help.IsShowing);
        // At 0.1 s a frame this is 5 s in. The 40 frames below reach 9 s after the first show but
        // 4 s after the second, so a timer that had not restarted would have hidden the bubble;
        // the remaining 4 s fit into the 45 frames allowed.
        kit.Session.Step(50);
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.HelpReference);

        // 8 s after the first show it still shows; 8 s after the second it hides.
        kit.Session.Step(40);
        Assert.True(help.IsShowing);
        kit.Session.StepUntil(() => !help.IsShowing, 45, "the help bubble's own close");
        Assert.Equal(0, help.m_Animator!.GetInteger(AnimatorGraphBuilder.ON));
    }

    [Fact]
    public void Tooltip_ShowAndHideByType_ATypeOutsideTheFive_DoesNothing()
    {
        using var kit = new TutorialKit();
        TutorialTooltipUI tooltips = kit.Tooltips;
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, (TutorialTooltipUI.TooltipType)5);
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, (TutorialTooltipUI.TooltipType)(-1));
        foreach (TutorialTooltipUI.TooltipType type in Enum.GetValues<TutorialTooltipUI.TooltipType>())
            Assert.False(tooltips.GetBubble(type)!.IsShowing);

        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.TeamReview);
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.CaseAnalyzer);
        // Hiding an unknown type must not touch the two open bubbles, and hiding one type must
        // leave the other: TeamReview stays, CaseAnalyzer goes.
        kit.Send(TutorialTooltipUI.MsgInput_HideTooltip, (TutorialTooltipUI.TooltipType)9);
        kit.Send(TutorialTooltipUI.MsgInput_HideTooltip, TutorialTooltipUI.TooltipType.CaseAnalyzer);
        kit.Session.Step(10);

        Assert.True(tooltips.m_TeamReviewBubble!.IsShowing);
        Assert.True(tooltips.m_TeamReviewBubble!.m_AdvanceButtons[0].SceneObject.ActiveInHierarchy);
        Assert.False(tooltips.m_CaseAnalyzer!.IsShowing);
        // Its okay button dismisses it.
        UiDriver.Click(kit.Session, tooltips.m_TeamReviewBubble!.m_AdvanceButtons[0]);
        Assert.False(tooltips.m_TeamReviewBubble!.IsShowing);
    }

    [Theory]
    [InlineData(TutorialID.UpgradeHelp_BuyMorePatience, "Office", "#-1355734049")]
    [InlineData(TutorialID.UpgradeHelp_BuyMoreLawyers, "Lawyers", "#2018866470")]
    [InlineData(TutorialID.UpgradeHelp_BuyMoreAds, "Ads", "#611349353")]
    public void Tooltip_TheUpgradeSuggestion_ShowsThePendingOnesPictureAndText(TutorialID inPending, string inPicture, string inText)
    {
        using var kit = new TutorialKit();
        kit.Load(inDay: 2);
        // The pending suggestion lives in the running save's tutorial history, so Load has to come
        // first; the tooltip takes its picture and text from it when shown.
        Assert.True(kit.History.TryUpgradeSuggestion(inPending));

        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.UpgradeSuggestion);

        TutorialTooltipUI tooltips = kit.Tooltips;
        Assert.True(tooltips.m_UpgradeSuggestion!.IsShowing);
        var pictures = new Dictionary<string, SceneObject>
        {
            ["Office"] = tooltips.m_UpgradeSuggestionOffice!,
            ["Lawyers"] = tooltips.m_UpgradeSuggestionLawyers!,
            ["Ads"] = tooltips.m_UpgradeSuggestionAds!,
        };
        // Exactly one picture may be on: for "Ads", Office and Lawyers must be inactive.
        foreach ((string name, SceneObject picture) in pictures)
            Assert.Equal(name == inPicture, picture.ActiveSelf);
        Assert.Equal(inText, tooltips.m_UpgradeSuggestionText!.GetText());
    }
}
