using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Tests.Frontend;
using ORVEN.Tests.Core;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>
/// An amendment's colour is a badge's face under white numbers, and the ink of its number on the
/// paper of the newspaper and the creator's cards: every colour of the content must read both ways.
/// </summary>
[Collection("Engine")]
public sealed class AmendmentColourTests
{
    [Fact]
    public void EveryAmendmentsColour_CarriesWhiteNumbers_AndReadsOnThePaper()
    {
        using SaveKit kit = VoiceoverCtrlTests.Started();
        var faint = new List<string>();
        foreach (GameMode mode in new[] { GameMode.ORVEN, GameMode.BoR })
            foreach (AmendmentData? amendment in GameCtrl.Session!.RefreshDB(mode)!.Amendments)
            {
                Color colour = amendment!.Color;
                float white = LayoutCheck.ContrastRatio(colour, Color.White);
                // The newsprint is the darker of the two papers.
                float paper = MathF.Min(LayoutCheck.ContrastRatio(colour, HouseStyle.PAPER), LayoutCheck.ContrastRatio(colour, NewspaperScreen.NEWSPRINT));
                if (white < LayoutCheck.MIN_CONTRAST || paper < LayoutCheck.MIN_CONTRAST)
                    faint.Add($"{amendment.ID}: {white:0.0} : 1 under white, {paper:0.0} : 1 on the paper");
            }

        Assert.True(faint.Count == 0, string.Join(Environment.NewLine, faint));
    }
}
