namespace Stage.Net;

/// <summary>
/// Hands finished transfers back to the main thread in the completions phase, never in the frame
/// the request was sent. A shutdown aborts every transfer still running.
/// </summary>
public sealed class WebRequestSystem : EngineSystem
{
    private readonly List<WebRequest> m_InFlight = new();

    public override FramePhase Phase => FramePhase.Completions;

    // After the general completion queue, so loads started by the same frame keep their order.
    public override int Order => 10;

    public int InFlightCount => m_InFlight.Count;

    /// <summary>
    /// Whether a transfer is still on its way (an answer not yet come in). A host whose frames must
    /// not depend on the network's speed waits for this to clear before it steps the next frame.
    /// </summary>
    public bool HasRunningTransfer
    {
        get
        {
            for (int i = 0; i < m_InFlight.Count; i++)
                if (!m_InFlight[i].IsTransferComplete)
                    return true;
            return false;
        }
    }

    internal void Add(WebRequest inRequest) => m_InFlight.Add(inRequest);

    public override void Step()
    {
        if (m_InFlight.Count == 0)
            return;
        int frame = Clock.FrameCount;
        for (int i = 0; i < m_InFlight.Count; i++)
        {
            WebRequest request = m_InFlight[i];
            if (!request.IsReadyToComplete(frame))
                continue;
            m_InFlight.RemoveAt(i--);
            // A completion callback may send another request; it joins the list and waits a frame.
            try
            {
                request.Complete();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public override void Shutdown()
    {
        foreach (WebRequest request in m_InFlight)
            request.CompleteAborted();
        m_InFlight.Clear();
    }
}
