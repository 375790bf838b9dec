using Stage.EventSystems;

namespace Stage.UI;

/// <summary>
/// A clickable control: a left click through the event system, or <see cref="Click"/> from code,
/// reaches <see cref="OnClick"/> only while the button is active, enabled and interactable (its
/// own flag and the canvas groups above), the way a pointer can only press a button it can use.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent OnClick { get; } = new();

    /// <summary>Presses the button; false when it could not be pressed.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return false;
        OnClick.Invoke();
        return true;
    }

    public virtual void OnPointerClick(PointerEventData inData)
    {
        if (inData.Button != 0)
            return;
        Click();
    }
}
