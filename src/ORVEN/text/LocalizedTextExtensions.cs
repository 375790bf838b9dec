using Stage;
using Stage.Routines;

namespace ORVEN.Text;

/// <summary>
/// Colour tweens of a localized text on the platform's tweens: fade the alpha, move the colour to a
/// target, or follow a gradient. Each call creates the tween without starting it; yield it from a
/// routine or <c>Play</c> it on a host. The three steps of each live in its tween data class.
/// </summary>
public static class LocalizedTextExtensions
{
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

        public void OnTweenStart()
        {
            m_Start = m_Renderer.GetColor().a;
            m_Delta = m_Target - m_Start;
        }

        public void ApplyTween(float inPercent) =>
            m_Renderer.SetColor(m_Renderer.GetColor().WithAlpha(m_Start + m_Delta * inPercent));

        public void OnTweenEnd()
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

        public void OnTweenStart() => m_Start = m_Renderer.GetColor();

        public void ApplyTween(float inPercent)
        {
            Color color = Color.LerpUnclamped(m_Start, m_Target, inPercent);
            if (m_Update == ColorUpdate.PreserveAlpha)
                color.a = m_Renderer.GetColor().a;
            m_Renderer.SetColor(color);
        }

        public void OnTweenEnd()
        {
        }

        public override string ToString() => "LocalizedText: Color";
    }

    public sealed class TweenData_LocalizedText_Gradient : ITweenData
    {
        public LocalizedText m_Renderer;
        public Gradient m_Gradient;
        public ColorUpdate m_Update;

        public TweenData_LocalizedText_Gradient(LocalizedText inRenderer, Gradient inGradient, ColorUpdate inUpdate)
        {
            m_Renderer = inRenderer;
            m_Gradient = inGradient;
            m_Update = inUpdate;
        }

        public void OnTweenStart()
        {
        }

        public void ApplyTween(float inPercent)
        {
            Color color = m_Gradient.Evaluate(inPercent);
            if (m_Update == ColorUpdate.PreserveAlpha)
                color.a = m_Renderer.GetColor().a;
            m_Renderer.SetColor(color);
        }

        public void OnTweenEnd()
        {
        }

        public override string ToString() => "LocalizedText: Gradient";
    }

    /// <summary>A tween of the alpha; a float converts to the settings of a linear tween of that many seconds.</summary>
    public static Tween FadeTo(this LocalizedText inText, float inAlpha, TweenSettings inSettings) =>
        new(new TweenData_LocalizedText_Alpha(inText, inAlpha), inSettings);

    public static Tween ColorTo(this LocalizedText inText, Color inColor, TweenSettings inSettings, ColorUpdate inUpdate = ColorUpdate.Full) =>
        new(new TweenData_LocalizedText_Color(inText, inColor, inUpdate), inSettings);

    public static Tween Gradient(this LocalizedText inText, Gradient inGradient, TweenSettings inSettings, ColorUpdate inUpdate = ColorUpdate.Full) =>
        new(new TweenData_LocalizedText_Gradient(inText, inGradient, inUpdate), inSettings);
}
