using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// Ties a scene object's life and activity to its messenger node: enabling and disabling the
/// object switch the node's engine activity, destroying the object destroys the node. Added by
/// the node itself when the object first gets one, and reused by a later node after a shutdown.
/// </summary>
public sealed class MessengerComponent : SceneComponent
{
    public MessengerImpl? Messenger { get; set; }

    public void Initialize(MessengerImpl inNode) => Messenger = inNode;

    /// <summary>The node is this object's own (a node of another object is left alone).</summary>
    public bool OwnsMessenger => Messenger != null && Messenger.m_ID == SceneObject.InstanceId;

    protected override void OnEnabled()
    {
        if (OwnsMessenger)
            Messenger!.SetEngineActive(true);
    }

    protected override void OnDisabled()
    {
        if (OwnsMessenger)
            Messenger!.SetEngineActive(false);
    }

    protected override void OnDestroyed()
    {
        if (!OwnsMessenger)
            return;
        Messenger!.Destroy(true);
        Messenger = null;
    }
}
