/*
 * Carries one upgrade button through being lent to a group, hovered, selected and taken back, as
 * UpgradeView calls Activate, Select, Deselect and Deactivate. Those calls and the hover events
 * lead to SetState, which picks the images and starts or stops the bob and the pulse; only
 * Deactivate writes the state without it. The move and the scale act on the button's own transform
 * and the bob on the inner container, so they can run together. Activate must come first, since it
 * sets the group and home anchor the others rely on.
 */
using System.Numerics;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using Stage;
using Stage.EventSystems;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The screen button of one upgrade group, pinned over the group's spot in the office: it grows
/// in when the upgrades screen offers the group, bobs while hovered (on itself or on the group's
/// office object), and, once its group is selected, moves over the element on show and bobs and
/// pulses there until it is sent home.
///
/// Hooks: when enabled it starts shrunk to nothing with its bobbing part at rest; when disabled
/// its bob, pulse and scale stop.
/// </summary>
public sealed class UpgradeButton : SceneComponent, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public enum State
    {
        /// <summary>
        /// The value of a button not yet activated, so Deactivate does nothing on it.
        /// </summary>
        Disabled = 0,
        Idle = 1,
        Hover = 2,
        Selected = 3,
    }

    public const float SCALE_SECONDS = 0.25f;
    public const float MOVE_SECONDS = 0.4f;
    public const float SELECTED_BOB = 8f;
    public const float HOVER_BOB = 4f;
    public const float BOB_SECONDS = 1f;
    public const float PULSE_SECONDS = 1f;
    public const float PULSE_FROM = 0.5f;

    // Scene data.
    internal RectTransform? m_Container;
    internal Graphic? m_RaycastZone;
    internal Graphic? m_BaseImage;
    internal Graphic? m_ActiveImage;
    internal Graphic? m_CompleteImage;

    private Routine m_HoverRoutine;
    private Routine m_FlashRoutine;
    private Routine m_ScaleRoutine;
    private Routine m_MoveRoutine;
    private UpgradeGroup? m_Group;
    private Vector2 m_LocalAnchor;
    private State m_State;
    private bool m_Completed;
    /// <summary>
    /// Kept apart from m_UIHover because the office object and the button can be hovered at once; a
    /// Hover state falls back to Idle only when both are false.
    /// </summary>
    private bool m_WorldHover;
    private bool m_UIHover;
    private Action<float>? m_SetContainerY;
    private Action<float>? m_SetActiveAlpha;

    /// <summary>Invoked with the button's group when the button is clicked.</summary>
    public Action<UpgradeGroup>? OnClick { get; set; }

    public UpgradeGroup? Group => m_Group;

    public bool Complete => m_Completed;

    public State CurrentState => m_State;

    /// <summary>Where the button stands over its group's spot.</summary>
    public Vector2 HomeAnchor => m_LocalAnchor;

    /// <summary>Whether the button takes the pointer itself.</summary>
    public bool IsClickable => m_RaycastZone != null && m_RaycastZone.RaycastTarget;

    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.Zero;
        SetContainerY(0f);
    }

    protected override void OnDisabled()
    {
        m_HoverRoutine.Stop();
        m_ScaleRoutine.Stop();
        m_FlashRoutine.Stop();
    }

    /// <summary>
    /// The object is switched on before the scale tween starts, because enabling sets the scale to
    /// zero. On a button still shrinking, replacing m_ScaleRoutine also drops ShrinkAndHide before
    /// it can switch the object off.
    /// </summary>
    public void Activate(UpgradeGroup inGroup)
    {
        m_Group = inGroup;
        SceneObject.SetActive(true);
        this.ReplaceRoutine(ref m_ScaleRoutine, Tween.Scale(Transform, Vector3.One, new TweenSettings(SCALE_SECONDS, Curve.BackOut)));
        m_LocalAnchor = GetAnchor(inGroup.ButtonMount);
        SceneObject.RectTransform!.AnchoredPosition = m_LocalAnchor;
        SetClickable(true);
        m_Completed = inGroup.State == UpgradeGroup.StateID.Full;
        m_WorldHover = m_UIHover = false;
        // Forced, so the look is set afresh for the new group whatever state the button was left
        // in.
        SetState(State.Idle, true);
    }

    /// <summary>
    /// A carousel step calls this again while the button is already Selected: SetState then returns
    /// early, so the bob and the pulse carry on and only the move is replaced.
    /// </summary>
    public void Select(UpgradeElement inElement)
    {
        Transform.SetAsLastSibling();
        SetClickable(false);
        MoveTo(GetAnchor(inElement.ButtonMount));
        SetState(State.Selected, false);
    }

    public void Deselect()
    {
        SetClickable(false);
        // m_LocalAnchor still holds the place found by Activate, as Select moves the button
        // without changing it.
        MoveTo(m_LocalAnchor);
        SetState(State.Idle, false);
    }

    /// <summary>
    /// Frees the button at once while the shrinking goes on: with the group cleared, a click does
    /// nothing. The state is written directly, so the images stay as they are until the object goes
    /// off.
    /// </summary>
    public void Deactivate()
    {
        if (m_State == State.Disabled)
            return;
        SetClickable(false);
        this.ReplaceRoutine(ref m_ScaleRoutine, ShrinkAndHide());
        m_State = State.Disabled;
        m_Group = null;
    }

    private System.Collections.IEnumerator ShrinkAndHide()
    {
        yield return Tween.Scale(Transform, Vector3.Zero, new TweenSettings(SCALE_SECONDS, Curve.CubeIn));
        SceneObject.SetActive(false);
    }

    public void SetComplete(bool inbComplete)
    {
        if (m_Completed == inbComplete)
            return;
        m_Completed = inbComplete;
        // The state itself does not change here; without the force SetState would return and leave
        // the old images.
        SetState(m_State, true);
    }

    // ---- hovering ----

    public void OnPointerEnter(PointerEventData inData)
    {
        m_UIHover = true;
        // Selected outranks hovering: the flag is recorded, but the selected look stays.
        if (m_State != State.Selected)
            SetState(State.Hover, false);
    }

    public void OnPointerExit(PointerEventData inData)
    {
        m_UIHover = false;
        // The pointer can leave the button while the office object is still hovered; m_WorldHover
        // then keeps the button in Hover.
        if (m_State == State.Hover && !m_WorldHover)
            SetState(State.Idle, false);
    }

    public void OnPointerClick(PointerEventData inData)
    {
        if (OnClick is not null && m_Group != null)
            OnClick(m_Group!);
    }

    public void OnWorldHoverEnter()
    {
        if (m_WorldHover)
            return;
        m_WorldHover = true;
        if (m_State != State.Selected)
            SetState(State.Hover, false);
    }

    public void OnWorldHoverExit()
    {
        if (!m_WorldHover)
            return;
        m_WorldHover = false;
        if (m_State == State.Hover && !m_UIHover)
            SetState(State.Idle, false);
    }

    // ---- the look ----

    private void SetState(State inState, bool inbForce)
    {
        if (inState == m_State && !inbForce)
            return;
        m_State = inState;
        switch (inState)
        {
            case State.Selected:
                Bob(SELECTED_BOB);
                // A finished group shows its complete image without a pulse; an unfinished one
                // shows base and active images together and pulses the active one.
                if (m_Completed)
                {
                    m_FlashRoutine.Stop();
                    SetImages(false, false, true);
                }
                else
                {
                    SetImages(true, true, false);
                    Pulse();
                }
                break;
            case State.Hover:
                m_FlashRoutine.Stop();
                Bob(HOVER_BOB);
                SetImages(!m_Completed, false, m_Completed);
                break;
            case State.Idle:
                m_FlashRoutine.Stop();
                m_HoverRoutine.Stop();
                SetContainerY(0f);
                SetImages(!m_Completed, false, m_Completed);
                break;
        }
    }

    private void Bob(float inHeight)
    {
        // Put at rest first, since the bob being replaced may have left the container at another
        // height.
        SetContainerY(0f);
        m_SetContainerY ??= SetContainerY;
        this.ReplaceRoutine(ref m_HoverRoutine, Tween.Float(0f, inHeight, m_SetContainerY,
            new TweenSettings(BOB_SECONDS).Looped(LoopMode.Restart).Waved(WaveKind.Sine)));
    }

    private void Pulse()
    {
        SetActiveAlpha(PULSE_FROM);
        m_SetActiveAlpha ??= SetActiveAlpha;
        this.ReplaceRoutine(ref m_FlashRoutine, Tween.Float(PULSE_FROM, 1f, m_SetActiveAlpha,
            new TweenSettings(PULSE_SECONDS, Curve.Smooth).Looped(LoopMode.PingPong)));
    }

    private void SetContainerY(float inY)
    {
        if (m_Container != null)
            m_Container.AnchoredPosition = m_Container.AnchoredPosition with { Y = inY };
    }

    private void SetActiveAlpha(float inAlpha)
    {
        if (m_ActiveImage != null)
            m_ActiveImage.Color = m_ActiveImage.Color with { a = inAlpha };
    }

    private void SetImages(bool inbBase, bool inbActive, bool inbComplete)
    {
        SetShown(m_BaseImage, inbBase);
        SetShown(m_ActiveImage, inbActive);
        SetShown(m_CompleteImage, inbComplete);
    }

    private static void SetShown(Graphic? inGraphic, bool inbShown)
    {
        if (inGraphic != null)
            inGraphic.Enabled = inbShown;
    }

    private void SetClickable(bool inbClickable)
    {
        if (m_RaycastZone != null)
            m_RaycastZone.RaycastTarget = inbClickable;
    }

    private void MoveTo(Vector2 inAnchor)
    {
        RectTransform rect = SceneObject.RectTransform!;
        // The start is read once, from wherever an earlier move had got to, so a change of target
        // makes no jump. From (0, 0) to (100, 40), a p of 0.5 gives (50, 20).
        Vector2 from = rect.AnchoredPosition;
        this.ReplaceRoutine(ref m_MoveRoutine, Tween.Percent(p => rect.AnchoredPosition = Vector2.Lerp(from, inAnchor, p),
            new TweenSettings(MOVE_SECONDS, Curve.CubeOut)));
    }

    /// <summary>
    /// Without a mount, or under a parent that is no RectTransform, the answer is the button's
    /// present position, so a move to it goes nowhere.
    /// </summary>
    private Vector2 GetAnchor(Transform? inMount)
    {
        if (inMount == null || SceneObject.RectTransform!.Parent is not RectTransform parent)
            return SceneObject.RectTransform!.AnchoredPosition;
        return ScreenAnchor.Over(parent, inMount.Position);
    }
}
