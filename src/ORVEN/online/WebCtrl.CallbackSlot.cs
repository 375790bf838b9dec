namespace ORVEN.Online;

public sealed partial class WebCtrl
{
    /// <summary>
    /// What a routine waits on for one connector call at a time: the outcome and the connector's
    /// code. Every call gets callbacks of its own (<see cref="Callbacks"/>): an answer meant for an
    /// earlier call, one that comes after the wait gave up, and one that comes after the slot was
    /// released (its routine ended or was stopped) change nothing.
    /// </summary>
    public sealed class CallbackSlot : IDisposable
    {
        public enum CallbackResult
        {
            Unfinished = 0,
            Success = 1,
            Failure = 2,
        }

        private CallbackResult m_Result;
        private MiradorConnector.CallResult m_MiradorResult;
        private int m_Call;
        private bool m_Released;

        public bool Success => m_Result == CallbackResult.Success;

        public bool IsFinished => m_Result != CallbackResult.Unfinished;

        /// <summary>The code the connector answered with.</summary>
        public MiradorConnector.CallResult MiradorResult => m_MiradorResult;

        /// <summary>Ready for the next call: unfinished again, and deaf to answers of the calls before.</summary>
        public void Reset()
        {
            m_Call++;
            m_Result = CallbackResult.Unfinished;
            m_MiradorResult = MiradorConnector.CallResult.Success;
        }

        /// <summary>The success and failure callbacks of the call about to be made.</summary>
        public (MiradorConnector.Callback Success, MiradorConnector.Callback Failure) Callbacks()
        {
            int call = m_Call;
            return (r => End(call, CallbackResult.Success, r), r => End(call, CallbackResult.Failure, r));
        }

        /// <summary>Stops waiting: the call failed as a lost connection, and its answer, if it ever comes, is ignored.</summary>
        public void GiveUp()
        {
            End(m_Call, CallbackResult.Failure, MiradorConnector.CallResult.Error_Disconnected);
            m_Call++;
        }

        public void Dispose() => m_Released = true;

        private void End(int inCall, CallbackResult inResult, MiradorConnector.CallResult inCode)
        {
            if (m_Released || inCall != m_Call || m_Result != CallbackResult.Unfinished)
                return;
            m_Result = inResult;
            m_MiradorResult = inCode;
        }
    }
}
