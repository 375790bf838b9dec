/*
 * Checks how the curve types turn a time into a value or colour: the named eases behind Curve, the
 * key-based AnimationCurve and Gradient. The tests call Evaluate directly, with no engine session
 * or frame steps, so they share no state and run in any order. Eases are read at their ends, at
 * known points and across their range; the key-based types are also tested for key order, equal
 * times and empty input.
 */
using Stage.Routines;

namespace Stage.Tests.Tweens;

public sealed class CurveTests
{
    /// <summary>
    /// Built from the enum itself, so a new Ease member is covered without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_MapsZeroToZero_AndOneToOne(Ease inEase)
    {
        Curve curve = inEase;
        // The ends are compared without tolerance, and times outside 0 to 1 clamp to them: -1
        // gives 0 and 2 gives 1.
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(2f));
        Assert.Equal(0f, Curve.Evaluate(inEase, 0f));
        Assert.Equal(1f, Curve.Evaluate(inEase, 1f));
        // Close to the ends the curves meet them (no jump at either end).
        Assert.InRange(curve.Evaluate(0.999f), 0.95f, 1.05f);
        Assert.InRange(curve.Evaluate(0.001f), -0.05f, 0.05f);
    }

    /// <summary>
    /// Expected values follow from the formulas: CubeInOut at 0.25 is 4 * 0.25^3 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Smooth, 0.5f, 0.5f)]
    [InlineData(Ease.QuadIn, 0.5f, 0.25f)]
    [InlineData(Ease.QuadOut, 0.5f, 0.75f)]
    [InlineData(Ease.CubeIn, 0.5f, 0.125f)]
    [InlineData(Ease.CubeOut, 0.5f, 0.875f)]
    [InlineData(Ease.CubeInOut, 0.25f, 0.0625f)]
    [InlineData(Ease.QuartIn, 0.5f, 0.0625f)]
    [InlineData(Ease.SineInOut, 0.5f, 0.5f)]
    [InlineData(Ease.ExpoInOut, 0.5f, 0.5f)]
    [InlineData(Ease.BounceOut, 0.5f, 0.765625f)]
    public void EaseValues(Ease inEase, float inT, float inExpected) =>
        Assert.Equal(inExpected, Curve.Evaluate(inEase, inT), 4);

    [Theory]
    [InlineData(Ease.BackOut, true)]
    [InlineData(Ease.ElasticOut, true)]
    [InlineData(Ease.BackIn, false)]
    [InlineData(Ease.ElasticIn, false)]
    public void BackAndElastic_OvershootOutsideZeroToOne(Ease inEase, bool inAbove)
    {
        // Seeded at the opposite end of the float range, so the first sample replaces it.
        float extreme = inAbove ? float.MinValue : float.MaxValue;
        for (int i = 1; i < 100; i++)
        {
            float v = Curve.Evaluate(inEase, i / 100f);
            extreme = inAbove ? MathF.Max(extreme, v) : MathF.Min(extreme, v);
        }
        Assert.True(inAbove ? extreme > 1f : extreme < 0f);
    }

    [Fact]
    public void AnimationCurve_IsHermiteBetweenKeys_AndClampedOutside()
    {
        AnimationCurve line = AnimationCurve.Linear(0f, 1f, 2f, 5f);
        // The line rises 4 over 2 seconds, so time 1 gives 1 + 2 = 3.
        Assert.Equal(3f, line.Evaluate(1f), 5);
        Assert.Equal(2f, line.Evaluate(0.5f), 5);
        Assert.Equal(1f, line.Evaluate(-3f));
        Assert.Equal(5f, line.Evaluate(9f));

        AnimationCurve ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(Curve.Evaluate(Ease.Smooth, 0.25f), ease.Evaluate(0.25f), 5);

        // Keys given out of order are sorted; an infinite tangent holds the left value.
        var step = new AnimationCurve(new Keyframe(1f, 4f), new Keyframe(0f, 2f, 0f, float.PositiveInfinity));
        Assert.Equal(2f, step.Evaluate(0.9f));
        Assert.Equal(4f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        // AddKey returns the sorted index of the new key, or -1 when its time is taken, and then
        // the old value 3 stays.
        Assert.Equal(1, step.AddKey(0.5f, 3f));
        Assert.Equal(-1, step.AddKey(0.5f, 7f));
        Assert.Equal(3f, step[1].Value);
    }

    [Fact]
    public void Gradient_BlendsColourAndAlphaKeysApart_AndClamps()
    {
        var gradient = new Gradient();
        Assert.Equal(Color.White, gradient.Evaluate(0.3f));
        gradient.SetKeys(
            new[] { new GradientColorKey(Color.Black, 0.2f), new GradientColorKey(Color.White, 0.6f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 1f) });
        // Halfway between the colour keys at 0.2 and 0.6 gives 0.5, while alpha runs over 0 to 1
        // and gives 0.4.
        Color mid = gradient.Evaluate(0.4f);
        Assert.Equal(0.5f, mid.r, 4);
        Assert.Equal(0.4f, mid.a, 4);
        Assert.Equal(0f, gradient.Evaluate(0f).r);
        Assert.Equal(1f, gradient.Evaluate(1f).g);

        gradient.Mode = GradientMode.Fixed;
        // Fixed mode doesn't blend: between two keys it takes the colour of the later one, here
        // white.
        Assert.Equal(1f, gradient.Evaluate(0.4f).r);
    }

    [Fact]
    public void Gradient_TakesItsKeysByTime_ThoseAtOneTimeInTheOrderGiven()
    {
        var gradient = new Gradient
        {
            ColorKeys =
            [
                new GradientColorKey(Color.Red, 0.8f), new GradientColorKey(Color.Black, 0.5f), new GradientColorKey(Color.White, 0.5f),
                new GradientColorKey(Color.Blue, float.NaN), new GradientColorKey(Color.Green, 0.1f),
            ],
        };

        // NaN sorts before the numbers, and Black stays ahead of White at 0.5, so the sort must be
        // stable.
        Assert.Equal(new[] { Color.Blue, Color.Green, Color.Black, Color.White, Color.Red }, gradient.ColorKeys.Select(k => k.Color));
        Assert.Empty(new Gradient { AlphaKeys = null! }.AlphaKeys);
    }
}
