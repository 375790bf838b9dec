using System.Collections;

namespace ORVEN.Messaging;

public readonly partial struct Messenger
{
    /// <summary>
    /// The routine step of <see cref="WaitFor"/>. The binding is taken at the first step, so only
    /// messages that reach the node from then on count; stopping the routine disposes it.
    /// </summary>
    public sealed class WaitForMessage : IEnumerator, IDisposable
    {
        private readonly Messenger m_Messenger;
        private readonly MsgType m_Type;
        private Binding? m_Binding;
        private bool m_Started;
        private bool m_Done;

        public WaitForMessage(Messenger inMessenger, MsgType inType)
        {
            m_Messenger = inMessenger;
            m_Type = inType;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (m_Done)
                return false;
            if (!m_Started)
            {
                m_Started = true;
                if (!m_Messenger)
                {
                    m_Done = true;
                    return false;
                }
                m_Binding = m_Messenger.RegisterTemp(m_Type);
            }

            if (m_Binding != null && m_Binding.Counter > 0)
            {
                Finish();
                return false;
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => Finish();

        private void Finish()
        {
            m_Done = true;
            if (m_Binding != null)
            {
                m_Binding.Dispose();
                m_Binding = null;
            }
        }
    }
}
