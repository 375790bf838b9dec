/*
 * Checks that a row of the roundup, while sliding in, also updates the flag on the lawyer's desk.
 * The flag is activated at level 1, the day's end hands over a result for level 2, and opening the
 * board must then reveal the second badge.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;

namespace ORVEN.Tests.UI.Screens;

/// <summary>The roundup's rows as the desk flags see them: a lawyer's flag learns the amendment as its row slides in.</summary>
[Collection("Engine")]
public sealed class RoundupFlagTests
{
    [Fact]
    public void TheRowOfALevelledLawyer_AddsTheLearnedAmendmentToItsDeskFlag_AsItSlidesIn()
    {
        using var kit = new DisplayKit();
        FlagCtrl flag = kit.Desk().Flag!;
        LawyerState lawyer = DisplayKit.LawyerState(inLevel: 1, inID: "Lee", inAmendments: [DisplayKit.Amendment(1), DisplayKit.Amendment(4)]);
        flag.Activate(lawyer, false);
        RightsRoundupView roundup = RoundupScreen.Build(new SceneObject("RightsRoundupView", null, inRectTransform: true));
        kit.Session.Step(3);
        // Overnight the lawyer gained its second level.
        lawyer.Level = 2;
        var stats = new DayStats(new SaveState());
        stats.ProcessLawyerLevelResult(new LawyerLevelResult(lawyer.Data!, 2));
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, stats);
        kit.Session.Step(2);
        // The lawyer's level is already 2, yet the badge stays hidden until its row comes.
        Assert.False(flag.m_Buttons[1].SceneObject.ActiveSelf);

        RightsRoundupView.Open();
        kit.Session.StepUntil(() => flag.m_Buttons[1].SceneObject.ActiveSelf, 120, "the flag to learn the amendment");

        Assert.Equal(lawyer.Data!.ID, roundup.Slots[0].Result.Lawyer!.ID);
        // Still animating, so the flag learned with the row and did not wait for the end.
        Assert.True(roundup.IsAnimating);
        Assert.Empty(kit.Session.Log.Problems);
    }
}
