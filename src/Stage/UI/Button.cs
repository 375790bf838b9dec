namespace Stage.UI;

/// <summary>
/// A clickable control. A click reaches the listeners only while the button is active, enabled
/// and interactable, the way a pointer can only press a button it can see.
/// </summary>
public class Button : SceneComponent
{
    public SceneEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Presses the button; false when it could not be pressed.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable)
            return false;
        OnClick.Invoke();
        return true;
    }
}
