/*
 * Checks a gradient of red at 0, black at 0.5 and blue at 1, at times on, between and beyond its
 * keys.
 */
using Stage;
using Stage.Text;

namespace Stage.Tests.Text;

public class ColorGradientTests
{
    /// <summary>
    /// At 0.25, halfway from red to black, red is 0.5; -1 and 2 give the end keys' colours.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.75f, 0f, 0.5f)]
    [InlineData(2f, 0f, 1f)]
    public void Evaluate_BlendsBetweenKeys_AndHoldsTheEnds(float inTime, float inRed, float inBlue)
    {
        // Keys given out of order are sorted by time.
        var gradient = new ColorGradient(
            new ColorGradient.Key(1f, new Color(0, 0, 1, 1)),
            new ColorGradient.Key(0f, new Color(1, 0, 0, 1)),
            new ColorGradient.Key(0.5f, new Color(0, 0, 0, 1)));

        Color color = gradient.Evaluate(inTime);

        Assert.Equal(inRed, color.r, 4);
        Assert.Equal(inBlue, color.b, 4);
        Assert.Equal(1f, color.a, 4);
    }
}
