using Stage.EventSystems;

namespace Stage.UI;

/// <summary>
/// Base of the controls a pointer can use. It tracks whether the pointer is inside, whether it
/// holds the control down and whether the control is selected, and turns that into one state:
/// Disabled when not interactable (its own flag or a canvas group above), else Pressed, Selected,
/// Highlighted, Normal in that order. On every change of state it calls
/// <see cref="DoStateTransition"/>, which subclasses override for their own look; the base tints
/// its target graphic. Hooks: enabling applies the current state instantly, disabling clears the
/// pointer state and applies the resulting state instantly. Only the left button presses.
/// </summary>
public class Selectable : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private static readonly List<Selectable> s_Scratch = new();

    private bool m_Interactable = true;
    private bool m_GroupsAllowInteraction = true;
    private SelectionState m_State;

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    /// <summary>The graphic the colour tint changes; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            EvaluateAndTransition(false);
        }
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>The state last passed to <see cref="DoStateTransition"/>.</summary>
    public SelectionState SelectionState => m_State;

    public bool IsInteractable() => m_Interactable && m_GroupsAllowInteraction;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown)
                return SelectionState.Pressed;
            if (HasSelection)
                return SelectionState.Selected;
            if (IsPointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnEnabled()
    {
        if (TargetGraphic == null)
            TargetGraphic = Get<Graphic>();
        m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(SceneObject);
        EventSystem? system = EventSystem.Current;
        HasSelection = system != null && system.CurrentSelectedGameObject == SceneObject;
        m_State = CurrentSelectionState;
        DoStateTransition(m_State, true);
    }

    protected override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        m_State = CurrentSelectionState;
        DoStateTransition(m_State, true);
    }

    /// <summary>The state hook: called with every new state; instant when nothing should animate.</summary>
    protected virtual void DoStateTransition(SelectionState inState, bool inInstant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic == null)
            return;
        ColorBlock colors = Colors;
        TargetGraphic.CrossFadeColor(colors.For(inState) * colors.ColorMultiplier, inInstant ? 0f : colors.FadeDuration, true, true);
    }

    private void EvaluateAndTransition(bool inInstant)
    {
        if (!IsActiveAndEnabled)
            return;
        SelectionState state = CurrentSelectionState;
        if (state == m_State)
            return;
        m_State = state;
        DoStateTransition(state, inInstant);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        EventSystem? system = EventSystem.Current;
        if (system == null || system.AlreadySelecting)
            return;
        system.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData inData)
    {
        if (inData.Button != 0)
            return;
        IsPointerDown = true;
        if (IsInteractable() && inData.EventSystem != null)
            inData.EventSystem.SetSelectedGameObject(SceneObject, inData);
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData inData)
    {
        if (inData.Button != 0)
            return;
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData inData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData inData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData inData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData inData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <summary>Re-reads the canvas groups of every selectable beneath an object whose group changed.</summary>
    internal static void RefreshBelow(SceneObject inRoot)
    {
        s_Scratch.Clear();
        inRoot.GetAllInChildren(s_Scratch);
        for (int i = 0; i < s_Scratch.Count; i++)
        {
            Selectable s = s_Scratch[i];
            s.m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(s.SceneObject);
            s.EvaluateAndTransition(true);
        }
        s_Scratch.Clear();
    }
}
