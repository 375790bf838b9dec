namespace Stage.UI;

/// <summary>The look a selectable shows. The first four keep the numbers the state hooks switch on.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
    Selected = 4,
}
