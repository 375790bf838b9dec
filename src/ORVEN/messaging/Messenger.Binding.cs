/*
 * Keeps a counting wrapper around the caller's handler registered on a node from construction
 * until Dispose.
 */
namespace ORVEN.Messaging;

public readonly partial struct Messenger
{
    /// <summary>
    /// A temporary registration that counts the messages it receives. It sits among the
    /// whole-message handlers of its node until it is disposed.
    /// </summary>
    public sealed class Binding : IDisposable
    {
        private Messenger m_Messenger;
        private MsgType m_Type;
        private MsgHandler? m_Handler;
        private int m_Counter;
        private readonly MsgHandler m_OnMessage;

        public Binding(Messenger inMessenger, MsgType inType, MsgHandler inHandler)
        {
            // Checked in debug mode only; otherwise a null handler is registered too, and its
            // messages are just counted.
            if (Settings.IsDebugMode)
            {
                if (inMessenger == Null)
                    throw new ArgumentException("MsgNode is null!");
                if (inHandler == null)
                    throw new ArgumentException("Handler is null!");
            }
            m_Counter = 0;
            m_Messenger = inMessenger;
            m_Type = inType;
            m_Handler = inHandler;
            // Kept in a field so that Dispose hands Deregister the same delegate that was
            // registered here.
            m_OnMessage = OnMessage;
            inMessenger.m_Impl!.Register(inType, m_OnMessage);
        }

        public int Counter => m_Counter;

        public bool WasHit => m_Counter > 0;

        public void Reset() => m_Counter = 0;

        public void OnMessage(Message inMessage)
        {
            // Counted before the handler runs, so the hit stands even if the handler throws.
            m_Counter++;
            m_Handler?.Invoke(inMessage);
        }

        public void Dispose()
        {
            MessengerImpl? impl = m_Messenger.m_Impl;
            if (impl != null && !impl.m_Destroyed)
                impl.Deregister(m_Type, m_OnMessage);
            // A handler chain already running can still call OnMessage after the removal; with the
            // handler cleared, that call only counts.
            m_Handler = null;
            m_Messenger = Null;
            m_Counter = 0;
            m_Type = MsgType.Null;
        }
    }
}
