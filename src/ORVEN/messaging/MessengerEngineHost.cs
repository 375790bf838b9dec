using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// Drives the bus from the host object "Messenger::Manager": pumps the queue after every frame's
/// updates (ordered last among after-frame hooks, so that every message queued by them goes out
/// the same frame), and takes the manager down on quit or when destroyed.
/// </summary>
[ExecutionOrder(int.MaxValue)]
public sealed class MessengerEngineHost : SceneComponent
{
    internal Manager? m_Manager;

    public Manager? Manager => m_Manager;

    public void Initialize(Manager inManager) => m_Manager = inManager;

    public void Shutdown() => m_Manager = null;

    protected override void OnAfterFrame()
    {
        if (m_Manager != null)
            m_Manager.Update();
    }

    protected override void OnAppQuit()
    {
        if (m_Manager == null)
            return;
        ORVEN.Messaging.Manager.OnApplicationQuit();
        m_Manager = null;
        ORVEN.Messaging.Manager.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (m_Manager == null)
            return;
        m_Manager = null;
        ORVEN.Messaging.Manager.Destroy();
    }
}
