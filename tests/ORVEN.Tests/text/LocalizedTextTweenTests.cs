/*
 * Checks the tweens that change the alpha or colour of a LocalizedText, either by running them as
 * routines in a stepped session or by driving the tween data by hand with OnTweenStart and
 * ApplyTween. The label passes each value on to its renderer, so the assertions read the UIText's
 * colour. That works once the label has rendered, which is why Label sets a text by default.
 */
using ORVEN.Text;
using Stage;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;
using Tweens = ORVEN.Text.LocalizedTextExtensions;

namespace ORVEN.Tests.Text;

[Collection("Engine")]
public sealed class LocalizedTextTweenTests : IDisposable
{
    /// <summary>
    /// A step lasts 0.1 seconds, so StepSeconds(0.5f) advances a tween in five steps.
    /// </summary>
    private readonly EngineSession m_Session = new(dt: 0.1f);

    public void Dispose() => m_Session.Dispose();

    private static (LocalizedText Text, UIText Renderer) Label(bool inRendered = true)
    {
        var obj = new SceneObject("Label");
        UIText renderer = obj.Add<UIText>();
        var text = obj.Add<LocalizedText>();
        if (inRendered)
            text.SetText("shown");
        return (text, renderer);
    }

    /// <summary>
    /// Compares to three decimals, which absorbs the rounding error of adding up 0.1-second steps.
    /// </summary>
    private static void AssertColor(Color inExpected, Color inActual)
    {
        Assert.Equal(inExpected.r, inActual.r, 3);
        Assert.Equal(inExpected.g, inActual.g, 3);
        Assert.Equal(inExpected.b, inActual.b, 3);
        Assert.Equal(inExpected.a, inActual.a, 3);
    }

    [Fact]
    public void Fade_MovesTheAlpha_OverItsDuration_KeepingTheColour()
    {
        var (text, renderer) = Label(true);
        // A colour other than white makes a change to the red, green or blue part visible.
        renderer.Color = new Color(1, 0, 0, 1);

        Routine fade = text.StartRoutine(text.FadeTo(0f, 1f));
        m_Session.StepSeconds(0.5f);
        AssertColor(new Color(1, 0, 0, 0.5f), renderer.Color);

        m_Session.StepUntil(() => !fade.IsRunning, 30, "the fade to end");
        AssertColor(new Color(1, 0, 0, 0), renderer.Color);
    }

    [Fact]
    public void FadeBeforeTheFirstRender_StartsFromZero_AndChangesNothingVisible()
    {
        var obj = new SceneObject("Hidden label");
        // Keeps the label from rendering, so its mode stays Unknown and it has no renderer to read
        // or write.
        obj.SetActive(false);
        UIText renderer = obj.Add<UIText>();
        var text = obj.Add<LocalizedText>();
        Assert.Equal(LocalizedText.ComponentMode.Unknown, text.Mode);
        var data = new Tweens.TweenData_LocalizedText_Alpha(text, 1f);

        data.OnTweenStart();
        data.ApplyTween(0.5f);

        // The start alpha reads as 0 and not as the renderer's 1, so the delta to the target is 1
        // - 0 = 1.
        Assert.Equal(0f, data.m_Start);
        Assert.Equal(1f, data.m_Delta);
        Assert.Equal(Color.White, renderer.Color);
    }

    [Fact]
    public void ColourTween_WithPreserveAlpha_LeavesTheAlphaOfAParallelFade()
    {
        var (text, renderer) = Label(true);
        renderer.Color = new Color(0, 0, 0, 1);

        // Both tweens write the same colour. The fade reaches alpha 0 after 0.5 seconds while the
        // colour tween runs on to 1 second; if that tween also wrote alpha, its target of 1 would
        // undo the fade.
        text.StartRoutine(text.ColorTo(new Color(1, 1, 1, 1), new TweenSettings(1f), ColorUpdate.PreserveAlpha));
        text.StartRoutine(text.FadeTo(0f, 0.5f));
        m_Session.StepSeconds(1.2f);

        AssertColor(new Color(1, 1, 1, 0), renderer.Color);
    }

    [Fact]
    public void ColourStep_IsUnclampedAndEased()
    {
        var (text, renderer) = Label(true);
        renderer.Color = new Color(0, 0, 0, 0);
        var data = new Tweens.TweenData_LocalizedText_Color(text, new Color(1, 0.5f, 0, 1), ColorUpdate.Full);
        data.OnTweenStart();
        // Goes past the end on purpose, as an overshooting curve would. From a start of 0 the
        // green part becomes 0.5 * 1.5 = 0.75 and red becomes 1.5, with no clamp to 1.
        data.ApplyTween(1.5f);
        AssertColor(new Color(1.5f, 0.75f, 0, 1.5f), renderer.Color);

        renderer.Color = new Color(0, 0, 0, 1);
        text.StartRoutine(text.ColorTo(Color.White, new TweenSettings(1f, Curve.Smooth)));
        m_Session.StepSeconds(0.2f);
        // Two steps bring the tween to 0.2 of its duration. From black to white, each colour part
        // then equals the eased value itself.
        float eased = Curve.Smooth.Evaluate(0.2f);
        AssertColor(new Color(eased, eased, eased, 1), renderer.Color);
    }

    [Fact]
    public void Gradient_ColoursAlongTheGradient()
    {
        var (text, renderer) = Label(true);
        // The gradient's alpha is 1 throughout, so an alpha of 0.25 at the end shows that
        // PreserveAlpha ignored it.
        renderer.Color = new Color(0, 0, 0, 0.25f);
        var gradient = new Gradient();
        gradient.SetKeys(new[] { new GradientColorKey(new Color(1, 0, 0, 1), 0f), new GradientColorKey(new Color(0, 0, 1, 1), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });

        Routine tween = text.Gradient(gradient, 1f, ColorUpdate.PreserveAlpha).Play(text);
        m_Session.StepSeconds(0.5f);
        // Halfway between the red key at 0 and the blue key at 1, each contributes 0.5.
        AssertColor(new Color(0.5f, 0, 0.5f, 0.25f), renderer.Color);
        m_Session.StepUntil(() => !tween.IsRunning, 30, "the gradient to end");
        AssertColor(new Color(0, 0, 1, 0.25f), renderer.Color);
    }

    [Fact]
    public void TweenData_NameThemselves()
    {
        var (text, _) = Label(true);
        Assert.Equal("LocalizedText: Alpha", new Tweens.TweenData_LocalizedText_Alpha(text, 0).ToString());
        Assert.Equal("LocalizedText: Color", new Tweens.TweenData_LocalizedText_Color(text, Color.White, 0).ToString());
        Assert.Equal("LocalizedText: Gradient", new Tweens.TweenData_LocalizedText_Gradient(text, new Gradient(), 0).ToString());
        // The tween returned by FadeTo takes its name from its data, so it prints the same text as
        // the alpha data above.
        Assert.Equal("LocalizedText: Alpha", text.FadeTo(0f, 1f).ToString());
    }
}
