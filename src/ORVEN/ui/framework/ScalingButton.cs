using System.Collections;
using System.Numerics;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A button that shows its state by its size and the colour of its content (an image or a text),
/// one record per state; it never tints like the toolkit's buttons.
///
/// Hook order: when enabled it stops its transition and applies the Normal look at once, then the
/// toolkit's enable re-applies the current state; when disabled the toolkit's disable runs first,
/// then the transition stops, so no tween outlives a disable.
/// </summary>
public class ScalingButton : Button
{
    /// <summary>The look of one state.</summary>
    public sealed class State
    {
        public float TransitionTime;
        public float Scale = 1f;
        public Color ContentColor = Color.White;
    }

    internal State m_NormalState = new();
    internal State m_HoverState = new();
    internal State m_PressedState = new();
    internal State m_DisabledState = new();
    internal Graphic? m_Content;
    private Routine m_Transition;

    protected override void OnEnabled()
    {
        m_Transition.Stop();
        ApplyInstant(m_NormalState);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_Transition.Stop();
    }

    protected override void DoStateTransition(SelectionState inState, bool inInstant)
    {
        State target = StateLooks.Pick(inState, m_NormalState, m_HoverState, m_PressedState, m_DisabledState);
        if (StateLooks.AppliesAtOnce(target.TransitionTime, inInstant, this))
        {
            m_Transition.Stop();
            ApplyInstant(target);
            return;
        }
        this.ReplaceRoutine(ref m_Transition, Tweens(target));
    }

    // In real time, as the toolkit's own tints fade: a button answers while the game's time stands still.
    private IEnumerator Tweens(State inTarget)
    {
        var scale = new Tween(new ScaleTweenData(Transform, new Vector3(inTarget.Scale)), new TweenSettings(inTarget.TransitionTime, Curve.CubeOut) { RealTime = true });
        if (m_Content == null)
            return scale;
        Graphic content = m_Content;
        var color = new Tween(new ColorTweenData(() => content.Color, c => content.Color = c, inTarget.ContentColor, ColorUpdate.PreserveAlpha),
            new TweenSettings(inTarget.TransitionTime, Curve.Linear) { RealTime = true });
        return Routine.All(scale, color);
    }

    private void ApplyInstant(State inState)
    {
        Transform.LocalScale = new Vector3(inState.Scale);
        if (m_Content != null)
            m_Content.Color = inState.ContentColor;
    }
}
