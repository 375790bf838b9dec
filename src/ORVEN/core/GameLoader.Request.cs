using System.Collections;
using System.Text;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

public sealed partial class GameLoader
{
    /// <summary>
    /// One load or unload: the bits asked for and the routines the participants added. The loader
    /// makes it and runs it; participants only add to it.
    /// </summary>
    public sealed class Request
    {
        private readonly List<IEnumerator> m_LoadRequests = new();
        private readonly List<string> m_Participants = new();
        private List<string>? m_FailedParticipants;
        private bool[]? m_Finished;

        /// <summary>The bits asked for.</summary>
        public readonly ContentType Type;

        internal bool m_Delivered;

        // The participant whose handler is adding now, to name it when its routine fails.
        internal string? m_Adding;

        public Request(ContentType inType) => Type = inType;

        /// <summary>Adds a loading routine; returns this request, so that calls chain.</summary>
        public Request Add(IEnumerator inLoader)
        {
            ArgumentNullException.ThrowIfNull(inLoader);
            m_LoadRequests.Add(inLoader);
            m_Participants.Add(m_Adding ?? "a caller outside the participants");
            return this;
        }

        /// <summary>Runs every added routine in parallel; the returned routine ends when all have.</summary>
        public IEnumerator Run()
        {
            var steps = new IEnumerator[m_LoadRequests.Count];
            m_Finished = new bool[steps.Length];
            for (int i = 0; i < steps.Length; i++)
                steps[i] = Track(i);
            return Routine.All(steps);
        }

        // A routine that throws just ends, like one that finished: only reaching the end counts.
        private IEnumerator Track(int inIndex)
        {
            yield return m_LoadRequests[inIndex];
            m_Finished![inIndex] = true;
        }

        /// <summary>Notes a participant that could not add its routines.</summary>
        internal void AddFailure(string inParticipant) => (m_FailedParticipants ??= new()).Add(inParticipant);

        /// <summary>Logs every participant whose part did not finish; true when there was one.</summary>
        internal bool ReportFailures(string inPrefix, string inWhat, object inContext)
        {
            List<string>? failed = m_FailedParticipants;
            for (int i = 0; i < m_LoadRequests.Count; i++)
            {
                if (m_Finished is null || !m_Finished[i])
                    (failed ??= new()).Add(m_Participants[i]);
            }
            if (failed is null)
                return false;
            var line = new StringBuilder(inPrefix).Append("The content ").Append(inWhat).Append(" of ").Append(Type)
                .Append(" failed in ");
            for (int i = 0; i < failed.Count; i++)
                line.Append(i == 0 ? "" : ", ").Append(failed[i]);
            line.Append("; it does not count as done.");
            Log.Error(line.ToString(), inContext);
            return true;
        }
    }
}
