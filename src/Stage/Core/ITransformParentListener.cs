namespace Stage;

/// <summary>A component told when its object's transform, or one above it, gets a new parent.</summary>
public interface ITransformParentListener
{
    void OnTransformParentChanged();
}
