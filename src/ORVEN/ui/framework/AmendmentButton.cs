using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// An amendment badge's button: its top face moves up or down by state (looks from a shared
/// <see cref="AmendmentButtonConfig"/>); it never tints like the toolkit's buttons.
///
/// Hook order: when enabled it stops its transition and applies the Normal look at once, then the
/// toolkit's enable re-applies the current state; when disabled the toolkit's disable runs first,
/// then the transition stops.
/// </summary>
public sealed class AmendmentButton : Button
{
    /// <summary>The look of one state.</summary>
    public sealed class State
    {
        public float TransitionTime;
        public float TopTransformAnchorY;
    }

    internal AmendmentButtonConfig? m_Config;
    internal RectTransform? m_TopTransform;
    private Routine m_Transition;

    protected override void OnEnabled()
    {
        m_Transition.Stop();
        if (m_Config != null)
            ApplyInstant(m_Config.Normal);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_Transition.Stop();
    }

    protected override void DoStateTransition(SelectionState inState, bool inInstant)
    {
        if (m_Config == null)
            return;
        State target = StateLooks.Pick(inState, m_Config.Normal, m_Config.Highlighted, m_Config.Pressed, m_Config.Disabled);
        if (StateLooks.AppliesAtOnce(target.TransitionTime, inInstant, this) || m_TopTransform == null)
        {
            m_Transition.Stop();
            ApplyInstant(target);
            return;
        }
        RectTransform top = m_TopTransform;
        var move = new FloatTweenData(() => top.AnchoredPosition.Y, 0f, target.TopTransformAnchorY,
            y => top.AnchoredPosition = new System.Numerics.Vector2(top.AnchoredPosition.X, y));
        this.ReplaceRoutine(ref m_Transition, new Tween(move, new TweenSettings(target.TransitionTime, Curve.Linear) { RealTime = true }));
    }

    private void ApplyInstant(State inState)
    {
        if (m_TopTransform != null)
            m_TopTransform.AnchoredPosition = new System.Numerics.Vector2(m_TopTransform.AnchoredPosition.X, inState.TopTransformAnchorY);
    }
}
