using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// Turns messages into engine events set in scene data. The bindings are registered once, at
/// creation; they go with the node when the object is destroyed.
/// </summary>
public sealed class EventMessageHandler : SceneComponent
{
    internal Binding[] m_Listeners = Array.Empty<Binding>();

    protected override void OnCreate()
    {
        Messenger messenger = Messenger.Require(this);
        foreach (Binding? binding in m_Listeners)
        {
            // A binding without type, or whose event has no listener, has nothing to do.
            if (binding == null || !binding.Type || binding.Response == null || binding.Response.PersistentListenerCount == 0)
                continue;
            MsgEvent response = binding.Response;
            messenger.Register(binding.Type, response.Invoke);
        }
    }

    public sealed class Binding
    {
        [LimitToSelf]
        public MsgType Type = MsgType.Null;
        public MsgEvent Response = new();
    }

    /// <summary>An engine event taking the received message.</summary>
    public sealed class MsgEvent : SceneEvent<Message>
    {
    }
}
