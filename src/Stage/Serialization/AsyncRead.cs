namespace Stage.Serialization;

/// <summary>
/// A record tree read on a worker thread. A routine yields it; it is done in the completions phase
/// of the next frame, on the main thread, with <see cref="Result"/> or with <see cref="Error"/>.
/// </summary>
public sealed class AsyncRead<T> : AsyncOperation where T : ISerializedObject, new()
{
    /// <summary>How long the main thread waits for the worker once the result is due.</summary>
    public static readonly TimeSpan WAIT_LIMIT = TimeSpan.FromSeconds(60);

    private T? m_Result;
    private SerializerException? m_Error;

    internal AsyncRead(string inSource) => Source = inSource;

    /// <summary>The resource path (or a description of the data) being read.</summary>
    public string Source { get; }

    /// <summary>The record read, once done without error; otherwise the default.</summary>
    public T? Result => IsDone ? m_Result : default;

    /// <summary>Why the read failed, once done; null on success.</summary>
    public SerializerException? Error => IsDone ? m_Error : null;

    public bool Succeeded => IsDone && m_Error is null;

    /// <summary>Picks up the worker's outcome; runs on the main thread in the completions phase.</summary>
    internal void Collect(Task<T>? inWork, SerializerException? inEarlyError)
    {
        if (inWork is null)
        {
            m_Error = inEarlyError ?? new SerializerException("Nothing was read from " + Source);
            return;
        }
        try
        {
            // Waiting here keeps a run deterministic: the result always arrives in the next frame.
            if (!inWork.Wait(WAIT_LIMIT))
            {
                m_Error = new SerializerException("Reading " + Source + " took longer than " + WAIT_LIMIT.TotalSeconds + " s");
                return;
            }
            m_Result = inWork.Result;
        }
        catch (AggregateException e)
        {
            Exception inner = e.InnerException ?? e;
            m_Error = inner as SerializerException
                ?? new SerializerException("Reading " + Source + " failed: " + inner.Message, inner);
        }
    }
}
