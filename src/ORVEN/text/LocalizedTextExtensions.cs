using System.Collections;
using Stage;
using Stage.Text;

namespace ORVEN.Text;

/// <summary>
/// Colour tweens of a localized text: fade the alpha, move the colour to a target, or follow a
/// gradient. Each call creates the tween (it does not start it) as a routine body: hand it to
/// <c>StartRoutine</c> on the host that owns the text. Every frame it advances by the scaled frame
/// time, eases the progress and applies one step; the steps themselves live in the tween data classes.
/// </summary>
public static class LocalizedTextExtensions
{
    /// <summary>How a colour step is applied: the whole colour, or red, green and blue only.</summary>
    public enum ColorUpdate
    {
        FullColor = 0,
        PreserveAlpha = 1,
    }

    /// <summary>A duration in seconds and an easing curve over 0..1 (none: linear).</summary>
    public readonly struct TweenSettings
    {
        public readonly float Duration;
        public readonly Func<float, float>? Curve;

        public TweenSettings(float inDuration, Func<float, float>? inCurve = null)
        {
            Duration = inDuration;
            Curve = inCurve;
        }

        public static float Linear(float inProgress) => inProgress;

        public static float SmoothStep(float inProgress) => inProgress * inProgress * (3f - 2f * inProgress);

        public float Evaluate(float inProgress) => Curve == null ? inProgress : Curve(inProgress);
    }

    /// <summary>The three calls of a tween: at its start, at every step with the eased progress, at its end.</summary>
    public interface ITweenData
    {
        void OnStart();
        void OnUpdate(float inProgress);
        void OnEnd();
    }

    public sealed class TweenData_LocalizedText_Alpha : ITweenData
    {
        public LocalizedText m_Renderer;
        public float m_Target;
        public float m_Start;
        public float m_Delta;

        public TweenData_LocalizedText_Alpha(LocalizedText inRenderer, float inTarget)
        {
            m_Renderer = inRenderer;
            m_Target = inTarget;
        }

        public void OnStart()
        {
            m_Start = m_Renderer.GetColor().a;
            m_Delta = m_Target - m_Start;
        }

        public void OnUpdate(float inProgress) =>
            m_Renderer.SetColor(m_Renderer.GetColor().WithAlpha(m_Start + m_Delta * inProgress));

        public void OnEnd()
        {
        }

        public override string ToString() => "LocalizedText: Alpha";
    }

    public sealed class TweenData_LocalizedText_Color : ITweenData
    {
        public LocalizedText m_Renderer;
        public Color m_Target;
        public ColorUpdate m_Update;
        public Color m_Start;

        public TweenData_LocalizedText_Color(LocalizedText inRenderer, Color inTarget, ColorUpdate inUpdate)
        {
            m_Renderer = inRenderer;
            m_Target = inTarget;
            m_Update = inUpdate;
        }

        public void OnStart() => m_Start = m_Renderer.GetColor();

        public void OnUpdate(float inProgress)
        {
            Color color = Color.LerpUnclamped(m_Start, m_Target, inProgress);
            if (m_Update == ColorUpdate.PreserveAlpha)
                color.a = m_Renderer.GetColor().a;
            m_Renderer.SetColor(color);
        }

        public void OnEnd()
        {
        }

        public override string ToString() => "LocalizedText: Color";
    }

    public sealed class TweenData_LocalizedText_Gradient : ITweenData
    {
        public LocalizedText m_Renderer;
        public ColorGradient m_Gradient;
        public ColorUpdate m_Update;

        public TweenData_LocalizedText_Gradient(LocalizedText inRenderer, ColorGradient inGradient, ColorUpdate inUpdate)
        {
            m_Renderer = inRenderer;
            m_Gradient = inGradient;
            m_Update = inUpdate;
        }

        public void OnStart()
        {
        }

        public void OnUpdate(float inProgress)
        {
            Color color = m_Gradient.Evaluate(inProgress);
            if (m_Update == ColorUpdate.PreserveAlpha)
                color.a = m_Renderer.GetColor().a;
            m_Renderer.SetColor(color);
        }

        public void OnEnd()
        {
        }

        public override string ToString() => "LocalizedText: Gradient";
    }

    public static IEnumerator FadeTo(this LocalizedText inText, float inAlpha, float inDuration) =>
        FadeTo(inText, inAlpha, new TweenSettings(inDuration));

    public static IEnumerator FadeTo(this LocalizedText inText, float inAlpha, TweenSettings inSettings) =>
        Run(new TweenData_LocalizedText_Alpha(inText, inAlpha), inSettings);

    public static IEnumerator ColorTo(this LocalizedText inText, Color inColor, float inDuration, ColorUpdate inUpdate = ColorUpdate.FullColor) =>
        ColorTo(inText, inColor, new TweenSettings(inDuration), inUpdate);

    public static IEnumerator ColorTo(this LocalizedText inText, Color inColor, TweenSettings inSettings, ColorUpdate inUpdate = ColorUpdate.FullColor) =>
        Run(new TweenData_LocalizedText_Color(inText, inColor, inUpdate), inSettings);

    public static IEnumerator Gradient(this LocalizedText inText, ColorGradient inGradient, float inDuration, ColorUpdate inUpdate = ColorUpdate.FullColor) =>
        Gradient(inText, inGradient, new TweenSettings(inDuration), inUpdate);

    public static IEnumerator Gradient(this LocalizedText inText, ColorGradient inGradient, TweenSettings inSettings, ColorUpdate inUpdate = ColorUpdate.FullColor) =>
        Run(new TweenData_LocalizedText_Gradient(inText, inGradient, inUpdate), inSettings);

    /// <summary>Steps a tween once per frame until its duration has passed (a zero duration ends at once).</summary>
    public static IEnumerator Run(ITweenData inData, TweenSettings inSettings)
    {
        inData.OnStart();
        float elapsed = 0f;
        while (true)
        {
            float progress = inSettings.Duration > 0f ? Math.Min(elapsed / inSettings.Duration, 1f) : 1f;
            inData.OnUpdate(inSettings.Evaluate(progress));
            if (progress >= 1f)
                break;
            yield return null;
            elapsed += Clock.DeltaTime;
        }
        inData.OnEnd();
    }
}
