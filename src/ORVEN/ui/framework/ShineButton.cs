using System.Numerics;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// The game's large holdable button: a bottom and a top face, a sliding shine and its content,
/// with one look per state from a shared <see cref="ShineButtonConfig"/>. A change of state
/// tweens every value linearly (unclamped) from the present look to the state's; the shine group
/// stays shown during the tween if either end shows it and takes the target's flag at the end.
/// It never tints like the toolkit's buttons.
///
/// Hook order: when enabled it stops its transition and applies the Normal look at once, then the
/// toolkit's enable re-applies the current state; when disabled the toolkit's disable runs first,
/// then the transition stops. On a state transition the hold logic runs first, then the look.
/// </summary>
public sealed class ShineButton : HoldableButton
{
    /// <summary>The look of one state, and the present look while tweening.</summary>
    public sealed class State
    {
        public float TransitionTime;
        public Color BottomColor = Color.White;
        public Color TopColor = Color.White;
        public float TopTransformAnchorY;
        public float TopTransformSizeDeltaY;
        public float ShineGroupAlpha;
        public bool ShineGroupActive;
        public float ShineGroupTransformAnchorX;
        public float ShineGroupTransformAnchorMinX;
        public float ShineGroupTransformAnchorMaxX;
        public Color ContentGraphicColor = Color.White;

        /// <summary>White colours, every number 0, the shine group hidden.</summary>
        public void Reset()
        {
            TransitionTime = 0f;
            BottomColor = TopColor = ContentGraphicColor = Color.White;
            TopTransformAnchorY = TopTransformSizeDeltaY = 0f;
            ShineGroupAlpha = 0f;
            ShineGroupActive = false;
            ShineGroupTransformAnchorX = ShineGroupTransformAnchorMinX = ShineGroupTransformAnchorMaxX = 0f;
        }

        /// <summary>Reads the button's present look into the record.</summary>
        public void Refresh(ShineButton inButton)
        {
            if (inButton.m_Bottom != null)
                BottomColor = inButton.m_Bottom.Color;
            if (inButton.m_Top != null)
                TopColor = inButton.m_Top.Color;
            if (inButton.m_TopTransform != null)
            {
                TopTransformAnchorY = inButton.m_TopTransform.AnchoredPosition.Y;
                TopTransformSizeDeltaY = inButton.m_TopTransform.SizeDelta.Y;
            }
            if (inButton.m_ShineGroup != null)
            {
                ShineGroupAlpha = inButton.m_ShineGroup.Alpha;
                ShineGroupActive = inButton.m_ShineGroup.SceneObject.ActiveSelf;
            }
            if (inButton.m_ShineGroupTransform != null)
            {
                ShineGroupTransformAnchorX = inButton.m_ShineGroupTransform.AnchoredPosition.X;
                ShineGroupTransformAnchorMinX = inButton.m_ShineGroupTransform.AnchorMin.X;
                ShineGroupTransformAnchorMaxX = inButton.m_ShineGroupTransform.AnchorMax.X;
            }
            if (inButton.m_ContentGraphic != null)
                ContentGraphicColor = inButton.m_ContentGraphic.Color;
        }

        public void CopyFrom(State inOther)
        {
            TransitionTime = inOther.TransitionTime;
            BottomColor = inOther.BottomColor;
            TopColor = inOther.TopColor;
            TopTransformAnchorY = inOther.TopTransformAnchorY;
            TopTransformSizeDeltaY = inOther.TopTransformSizeDeltaY;
            ShineGroupAlpha = inOther.ShineGroupAlpha;
            ShineGroupActive = inOther.ShineGroupActive;
            ShineGroupTransformAnchorX = inOther.ShineGroupTransformAnchorX;
            ShineGroupTransformAnchorMinX = inOther.ShineGroupTransformAnchorMinX;
            ShineGroupTransformAnchorMaxX = inOther.ShineGroupTransformAnchorMaxX;
            ContentGraphicColor = inOther.ContentGraphicColor;
        }

        /// <summary>This record becomes the unclamped interpolation from one record to another; the shine flag is left to the caller.</summary>
        public void LerpUnclamped(State inFrom, State inTo, float inT)
        {
            BottomColor = Color.LerpUnclamped(inFrom.BottomColor, inTo.BottomColor, inT);
            TopColor = Color.LerpUnclamped(inFrom.TopColor, inTo.TopColor, inT);
            TopTransformAnchorY = Lerp(inFrom.TopTransformAnchorY, inTo.TopTransformAnchorY, inT);
            TopTransformSizeDeltaY = Lerp(inFrom.TopTransformSizeDeltaY, inTo.TopTransformSizeDeltaY, inT);
            ShineGroupAlpha = Lerp(inFrom.ShineGroupAlpha, inTo.ShineGroupAlpha, inT);
            ShineGroupTransformAnchorX = Lerp(inFrom.ShineGroupTransformAnchorX, inTo.ShineGroupTransformAnchorX, inT);
            ShineGroupTransformAnchorMinX = Lerp(inFrom.ShineGroupTransformAnchorMinX, inTo.ShineGroupTransformAnchorMinX, inT);
            ShineGroupTransformAnchorMaxX = Lerp(inFrom.ShineGroupTransformAnchorMaxX, inTo.ShineGroupTransformAnchorMaxX, inT);
            ContentGraphicColor = Color.LerpUnclamped(inFrom.ContentGraphicColor, inTo.ContentGraphicColor, inT);
        }

        private static float Lerp(float inA, float inB, float inT) => inA + (inB - inA) * inT;
    }

    internal ShineButtonConfig? m_Config;
    internal Graphic? m_Bottom;
    internal RectTransform? m_TopTransform;
    internal Graphic? m_Top;
    internal CanvasGroup? m_ShineGroup;
    internal RectTransform? m_ShineGroupTransform;
    internal Graphic? m_ContentGraphic;
    internal Image[]? m_SecondaryContentGraphics;

    private readonly State m_StartingValues = new();
    private readonly State m_CurrentValues = new();
    private State? m_TargetValues;
    private readonly Action<float> m_CachedTweenHandler;
    private readonly Tween m_Tween;
    private Routine m_Transition;

    public ShineButton()
    {
        // One update action and one tween for the button's life: a running transition allocates nothing.
        m_CachedTweenHandler = OnTweenUpdate;
        m_Tween = new Tween(new PercentTweenData(m_CachedTweenHandler), new TweenSettings(0f, Curve.Linear));
    }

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
        UpdateHold(inState);
        if (m_Config == null)
            return;
        State target = StateLooks.Pick(inState, m_Config.Normal, m_Config.Highlighted, m_Config.Pressed, m_Config.Disabled);
        if (StateLooks.AppliesAtOnce(target.TransitionTime, inInstant, this))
        {
            m_Transition.Stop();
            ApplyInstant(target);
            return;
        }
        m_StartingValues.CopyFrom(m_CurrentValues);
        m_TargetValues = target;
        m_Tween.Settings = new TweenSettings(target.TransitionTime, Curve.Linear) { RealTime = true };
        this.ReplaceRoutine(ref m_Transition, m_Tween);
    }

    private void OnTweenUpdate(float inPercent)
    {
        State target = m_TargetValues!;
        m_CurrentValues.LerpUnclamped(m_StartingValues, target, inPercent);
        m_CurrentValues.ShineGroupActive = inPercent < 1f ? m_StartingValues.ShineGroupActive || target.ShineGroupActive : target.ShineGroupActive;
        Apply(m_CurrentValues);
    }

    private void ApplyInstant(State inState)
    {
        Apply(inState);
        m_CurrentValues.CopyFrom(inState);
    }

    private void Apply(State inState)
    {
        if (m_Bottom != null)
            m_Bottom.Color = inState.BottomColor;
        if (m_TopTransform != null)
        {
            m_TopTransform.AnchoredPosition = new Vector2(m_TopTransform.AnchoredPosition.X, inState.TopTransformAnchorY);
            m_TopTransform.SizeDelta = new Vector2(m_TopTransform.SizeDelta.X, inState.TopTransformSizeDeltaY);
        }
        if (m_Top != null)
            m_Top.Color = inState.TopColor;
        if (m_ShineGroup != null)
        {
            m_ShineGroup.Alpha = inState.ShineGroupAlpha;
            if (m_ShineGroup.SceneObject.ActiveSelf != inState.ShineGroupActive)
                m_ShineGroup.SceneObject.SetActive(inState.ShineGroupActive);
        }
        if (m_ShineGroupTransform != null)
        {
            RectTransform shine = m_ShineGroupTransform;
            shine.AnchoredPosition = new Vector2(inState.ShineGroupTransformAnchorX, shine.AnchoredPosition.Y);
            shine.AnchorMin = new Vector2(inState.ShineGroupTransformAnchorMinX, shine.AnchorMin.Y);
            shine.AnchorMax = new Vector2(inState.ShineGroupTransformAnchorMaxX, shine.AnchorMax.Y);
        }
        if (m_ContentGraphic != null)
            m_ContentGraphic.Color = inState.ContentGraphicColor;
        if (m_SecondaryContentGraphics != null)
            foreach (Image image in m_SecondaryContentGraphics)
                if (image != null)
                    image.Color = inState.ContentGraphicColor;
    }
}
