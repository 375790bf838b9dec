namespace Stage.UI;

/// <summary>What a selectable's own state transition does; subclasses with their own look use None.</summary>
public enum Transition
{
    None,
    ColorTint,
}
