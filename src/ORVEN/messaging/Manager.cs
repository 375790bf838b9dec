using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// The engine room of the bus: the registry of nodes, the root, the queue of pending messages and
/// the switches. One exists from the first use of the messaging classes; it is initialized (gets
/// its host object and starts pumping) on first <see cref="Create"/> or <see cref="Require"/>,
/// and after a shutdown a new one is made by the next <see cref="Create"/>. The type database is
/// held apart from it and survives every shutdown.
/// </summary>
public sealed class Manager
{
    public const string HOST_NAME = "Messenger::Manager";
    private const int WARN_QUEUE_SIZE = 256;

    private static Manager? s_Instance;
    private static readonly Database s_Database;
    private static bool s_AppQuitting;
    private static bool s_TypesDeclared;

    private bool m_Initialized;
    private bool m_Updating;
    private bool m_Destroying;
    private readonly Dictionary<int, MessengerImpl> m_MessengerRegistry = new();
    private readonly List<MessageWrapper> m_MessageQueue = new();

    public bool Paused;
    public bool DebugMode;
    public MessengerEngineHost? Host;
    public readonly MessengerImpl Root;

    static Manager()
    {
        // The manager exists before anyone asks, so that the bus answers before start-up ran.
        s_Database = new Database();
        _ = new Manager();
        s_AppQuitting = false;
    }

    public Manager()
    {
        s_Instance = this;
        Root = new MessengerImpl(this);
    }

    public Database Database => s_Database;

    /// <summary>Messages waiting for the next pump (inspection and tests).</summary>
    public int QueueCount => m_MessageQueue.Count;

    public bool IsInitialized => m_Initialized;

    public static Database GetDatabase() => s_Database;

    public static bool Exists() => s_Instance != null;

    /// <summary>
    /// Fails as a new message's record does when there is no manager: the shutdown error, or a
    /// null-reference error while the application quits.
    /// </summary>
    internal static void RequireForRecord()
    {
        if (s_Instance == null)
            _ = Get()!.Database;
    }

    public static bool IsAppQuitting => s_AppQuitting;

    public static Manager? Get()
    {
        if (s_Instance != null)
            return s_Instance;
        if (s_AppQuitting)
            return null;
        throw new InvalidOperationException("ZellCast has been shutdown. Please call Initialize() before anything else.");
    }

    public static Manager Create()
    {
        if (s_Instance == null)
            _ = new Manager();
        s_Instance!.Initialize();
        return s_Instance;
    }

    public void Initialize()
    {
        if (m_Initialized)
            return;
        DebugMode = App.IsDebugBuild;
        var hostObject = new SceneObject(HOST_NAME);
        Host = hostObject.Add<MessengerEngineHost>();
        Host.m_Manager = this;
        hostObject.KeepAcrossScenes();
        Log("Initialize()");
        m_Initialized = true;

        // Once per process: every class of the game that declares message types runs its static
        // initialisation now, in a fixed order, instead of whenever the runtime gets to it.
        if (!s_TypesDeclared)
        {
            s_TypesDeclared = true;
            MsgType.DeclareAll(typeof(Manager).Assembly);
        }
    }

    public static void Destroy()
    {
        Manager? instance = s_Instance;
        if (instance == null)
            return;
        if (instance.m_Updating)
        {
            instance.m_Destroying = true;
            return;
        }
        instance.Shutdown();
        s_Instance = null;
    }

    public void Shutdown()
    {
        if (!m_Initialized)
            return;
        TearDown();
        Log("Shutdown()");
        s_Instance = null;
    }

    /// <summary>Drops the queue and every node and lets go of the host, destroying it while the engine runs.</summary>
    private void TearDown()
    {
        m_MessageQueue.Clear();
        foreach (MessengerImpl node in m_MessengerRegistry.Values)
            node.Destroy(false);
        m_MessengerRegistry.Clear();

        MessengerEngineHost? host = Host;
        if (host != null)
        {
            // Cleared first, so that the host's destruction does not call back into a manager
            // that is already going.
            host.m_Manager = null;
            if (Engine.IsRunning)
                EngineObject.Destroy(host.SceneObject);
        }
        Host = null;
        m_Initialized = false;
    }

    public void QueueShutdown() => m_Destroying = true;

    public static void OnApplicationQuit() => s_AppQuitting = true;

    public bool IsUpdating() => m_Updating;

    public void Log(string inText)
    {
        if (DebugMode)
            Stage.Log.Info("[ZellCast] " + inText);
    }

    public void RegisterMessenger(MessengerImpl inNode) => m_MessengerRegistry[inNode.m_ID] = inNode;

    public void DeregisterMessenger(MessengerImpl inNode) => m_MessengerRegistry.Remove(inNode.m_ID);

    public MessengerImpl? Find(SceneObject? inObject)
    {
        if (inObject == null)
            return null;
        return Find(inObject.InstanceId);
    }

    public MessengerImpl? Find(int inID) => m_MessengerRegistry.TryGetValue(inID, out MessengerImpl? node) ? node : null;

    public MessengerImpl Require(SceneObject inObject)
    {
        if (!m_Initialized)
            Initialize();
        return Find(inObject) ?? new MessengerImpl(this, inObject);
    }

    /// <summary>Appends a record; it takes its sequence number now, the one thing only the queue needs.</summary>
    public void QueueMessage(ref MessageWrapper inRecord)
    {
        inRecord.m_ID = MessageWrapper.NextID();
        m_MessageQueue.Add(inRecord);
    }

    /// <summary>Appends a new record for the node that could not take the message; the queue holds the boxed argument.</summary>
    public void RequeueMessage(ref MessageWrapper inRecord, MessengerImpl inTarget)
    {
        inRecord.EnsureArgs();
        m_MessageQueue.Add(new MessageWrapper(inRecord, inTarget));
    }

    /// <summary>
    /// The frame pump, run once after all of a frame's updates: delivers the messages queued until
    /// now, in queue order. What is queued while it runs waits for the next frame.
    /// </summary>
    public void Update()
    {
        if (Paused)
            return;
        int count = m_MessageQueue.Count;
        if (count == 0)
            return;
        if (count > WARN_QUEUE_SIZE)
            Stage.Log.Warning("More than 256 messages this frame!");
        if (s_Database.RequiresSorting)
            m_MessageQueue.Sort();

        MessageWrapper.ResetIDs();
        m_Updating = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                MessageWrapper record = m_MessageQueue[i];
                try
                {
                    record.ProcessFromQueue();
                }
                catch (Exception e)
                {
                    // One failing handler costs its own message only: the record is dropped with
                    // the batch and the rest of the batch is still delivered.
                    Stage.Log.Exception(e);
                }
            }
        }
        finally
        {
            // The batch always leaves the queue, so a failure cannot replay it next frame.
            if (m_MessageQueue.Count == count)
                m_MessageQueue.Clear();
            else if (m_MessageQueue.Count > count)
                m_MessageQueue.RemoveRange(0, count);
            m_Updating = false;
        }

        if (m_Destroying)
        {
            m_Destroying = false;
            Destroy();
        }
    }

    /// <summary>
    /// Engine reset: the bus starts over as in a fresh process (a manager that exists but is not
    /// initialized, not quitting). The type database is kept: declarations run once per process.
    /// </summary>
    [ResetOnShutdown]
    private static void ResetForEngine()
    {
        s_Instance?.TearDown();
        s_AppQuitting = false;
        MessageWrapper.ResetIDs();
        _ = new Manager();
    }
}
