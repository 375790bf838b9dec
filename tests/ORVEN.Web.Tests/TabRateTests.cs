namespace ORVEN.Web.Tests;

/// <summary>A tab's allowance: a person's pace passes, a burst past it is dropped, a flood is told apart.</summary>
public sealed class TabRateTests
{
    /// <summary>Takes messages at the rate over the seconds; the verdicts counted.</summary>
    private static (int Pass, int Drop, int Flood) Send(double inPerSecond, double inSeconds)
    {
        double now = 0;
        var rate = new TabRate(() => now);
        int pass = 0, drop = 0, flood = 0;
        for (int i = 0; i < inPerSecond * inSeconds; i++)
        {
            now = i / inPerSecond;
            switch (rate.Take())
            {
                case TabRate.Verdict.Pass: pass++; break;
                case TabRate.Verdict.Drop: drop++; break;
                default: flood++; break;
            }
        }
        return (pass, drop, flood);
    }

    [Fact]
    public void APersonsPace_AllPasses() => Assert.Equal((600, 0, 0), Send(60, 10));

    [Fact]
    public void PastTheAllowance_IsDropped_ButNoFlood()
    {
        (int pass, int drop, int flood) = Send(TabRate.FLOOD_TIMES * TabRate.PER_SECOND, 3);
        Assert.Equal(0, flood);
        Assert.InRange(pass, 3 * TabRate.PER_SECOND, 3 * TabRate.PER_SECOND + TabRate.BURST + 1);
        Assert.True(drop > pass);
    }

    [Fact]
    public void MoreThanTenTimesTheAllowanceInASecond_IsAFlood()
    {
        (_, _, int flood) = Send(TabRate.FLOOD_TIMES * TabRate.PER_SECOND + 50, 1);
        Assert.InRange(flood, 1, 50);
    }
}
