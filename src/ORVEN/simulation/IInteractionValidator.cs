namespace ORVEN.Simulation;

/// <summary>Decides whether an element may become hovered and whether a click on it counts.</summary>
public interface IInteractionValidator
{
    bool CanHover(InteractElement inElement);

    bool CanClick(InteractElement inElement);
}
