/*
 * Checks how trials come out for the rival and for the player, and how a result hands its prestige
 * to the text system. The trial tests build a client, add a lawyer and a desk for the player, get
 * a trial from TrialEvaluator and compare what Evaluate returns. The player's expected prestige is
 * 100 per point of fame, negative when lost, and half as much again with the desk's upgrades. The
 * tests share just two read-only amendments.
 */
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.Text;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class TrialEvaluatorTests
{
    private static readonly AmendmentData Speech = TestContent.Amendment("A1_Speech");
    private static readonly AmendmentData Arms = TestContent.Amendment("A2_Arms");

    private static ClientState Client(string? inRight) => new(TestContent.Case("Case", inRight));

    /// <summary>
    /// Fame and speed of 1 are the baseline: with an unimproved desk such a lawyer wins or loses
    /// 100 and takes 10.
    /// </summary>
    private static LawyerState Lawyer(int inFame = 1, int inSpeed = 1) =>
        new(TestContent.Lawyer("Lee", inSpeed: inSpeed, inFame: inFame), false);

    [Theory]
    [InlineData("A1_Speech", WinState.WonWithRight, 300)]
    [InlineData(null, WinState.LostWithoutRight, -100)]
    public void RivalTrial_WinsExactlyTheCasesWithARight_InNoTime(string? inRight, WinState inWin, int inPrestige)
    {
        ClientState client = Client(inRight);
        TrialResults results = TrialEvaluator.CreateRivalTrial(client).Evaluate();
        Assert.Equal((FirmID.Rival, inWin, inPrestige, 0f), (results.Firm, results.Win, results.Prestige, results.Duration));
        Assert.Same(client, results.Client);
        Assert.Null(results.Lawyer);
        Assert.Null(results.Strings);
    }

    [Theory]
    // The right argued wins its worth; another amendment loses it; a case without a right is lost whatever is argued.
    [InlineData("A1_Speech", "A1_Speech", 1, WinState.WonWithRight, 100)]
    [InlineData("A1_Speech", "A2_Arms", 1, WinState.LostWithRight, -100)]
    [InlineData(null, "A1_Speech", 1, WinState.LostWithoutRight, -100)]
    [InlineData("A1_Speech", "A1_Speech", 3, WinState.WonWithRight, 300)]
    [InlineData(null, null, 2, WinState.LostWithoutRight, -200)]
    // Arguing nothing matches no right: lost by the rule.
    [InlineData("A1_Speech", null, 1, WinState.LostWithRight, -100)]
    public void PlayerTrial_FollowsTheRule(string? inRight, string? inArgued, int inFame, WinState inWin, int inPrestige)
    {
        // The session captures the log, so the warning can be counted for this row alone.
        using var session = new EngineSession();
        AmendmentData? argued = inArgued switch { "A1_Speech" => Speech, "A2_Arms" => Arms, _ => null };
        LawyerState lawyer = Lawyer(inFame);
        TrialResults results = TrialEvaluator.CreatePlayerTrial(Client(inRight), lawyer, new DeskState(), argued).Evaluate();
        Assert.Equal((FirmID.Player, inWin, inPrestige, 10f), (results.Firm, results.Win, results.Prestige, results.Duration));
        Assert.Same(lawyer, results.Lawyer);
        // The warning depends on the argument, not on the right: both rows with a null argument
        // log it once, even the one whose client has no right.
        Assert.Equal(inArgued is null ? 1 : 0, session.Log.Count("argues no amendment; it matches no right."));
    }

    [Theory]
    [InlineData("A1_Speech", 150)]
    [InlineData("A2_Arms", -150)]
    public void TheLawyerKit_MakesACaseWorthHalfAsMuchAgain_WonOrLost(string inArgued, int inPrestige)
    {
        var desk = new DeskState();
        desk.PurchaseUpgrade(DeskUpgradeGroup.LAWYER_KIT);
        desk.PurchaseUpgrade(DeskUpgradeGroup.BRIEFCASE);
        TrialResults results = TrialEvaluator.CreatePlayerTrial(Client("A1_Speech"), Lawyer(), desk, inArgued == "A1_Speech" ? Speech : Arms).Evaluate();
        // The baseline 100 becomes 150, its sign set by whether the argued amendment matches; with
        // both upgrades the duration falls from 10 to 7.5.
        Assert.Equal(inPrestige, results.Prestige);
        Assert.Equal(7.5f, results.Duration);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(-100)]
    public void PrestigeVariable_ReadsTheAmountWithoutItsSign(int inPrestige)
    {
        var bank = new RecordingBank();
        // A ref argument must have exactly the parameter's type, so the bank is passed through an
        // interface variable, while the first variable stays for reading back.
        IStringBank io = bank;
        new TrialResults { Prestige = inPrestige }.RegisterVariables(ref io);
        Assert.Equal("100", bank[DynamicMacros.PRESTIGE_EARNED]);
    }
}
