namespace Stage.Physics;

/// <summary>A component told about its object's overlaps and contacts.</summary>
public interface ITriggerCallbackReceiver
{
    /// <param name="inOther">The other collider or the contact, when the caller has one.</param>
    void OnTriggerCallback(TriggerCallback inKind, object? inOther);
}
