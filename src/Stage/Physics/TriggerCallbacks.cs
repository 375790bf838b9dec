namespace Stage.Physics;

/// <summary>
/// Nothing simulates physics here, so overlaps and contacts are raised by hand (by the game's own
/// movement code or by tests). A callback reaches every active and enabled component of the object
/// that receives callbacks, in component order, as the physics step would deliver it.
/// </summary>
public static class TriggerCallbacks
{
    public static void Raise(SceneObject inTarget, TriggerCallback inKind, object? inOther = null)
    {
        if (inTarget == null || !inTarget.ActiveInHierarchy)
            return;
        // A fresh list per call: a receiver may raise further callbacks from inside its own.
        var components = new List<Component>();
        inTarget.GetAll(components);
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component == null || component is not ITriggerCallbackReceiver receiver)
                continue;
            if (component is SceneComponent behaviour && !behaviour.IsActiveAndEnabled)
                continue;
            receiver.OnTriggerCallback(inKind, inOther);
        }
    }
}
