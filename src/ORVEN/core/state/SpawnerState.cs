/*
 * Carries the spawner's memory through a save: the ids of cases already given out, the waiting
 * clients and the advertising level. SeenCase and RemoveSeenCases work on the ids, while
 * QueueClient and DequeueClients fill and drain the queue. After a read, Resolve belongs before
 * the draining, because it reaches only clients still in the queue.
 */
using System.Diagnostics.CodeAnalysis;
using ORVEN.Core.Content;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>The client spawner's memory: cases given out, clients coming back tomorrow, the advertising bought.</summary>
public sealed class SpawnerState : ISerializedResolvable, ISerializedObject, ISerializedVersion
{
    private List<string>? m_SeenCases = new();
    private List<ClientState?>? m_QueuedClients = new();
    private int m_AdLevel;

    public ushort Version => 1;

    /// <summary>The advertising level bought for the coming day; 0 is none.</summary>
    public int AdLevel { get => m_AdLevel; set => m_AdLevel = value; }

    public IReadOnlyList<string> SeenCases => Seen;
    public int QueuedCount => Queued.Count;

    public void SeenCase(CaseData inCase)
    {
        if (!Seen.Contains(inCase.ID))
            Seen.Add(inCase.ID);
    }

    public void RemoveSeenCases(ref List<CaseData> ioList)
    {
        // Backwards, so a removal does not move entries still to be checked.
        for (int i = ioList.Count - 1; i >= 0; i--)
            if (Seen.Contains(ioList[i].ID))
                ioList.RemoveAt(i);
    }

    public void QueueClient(ClientState inClient) => Queued.Add(inClient);

    public void DequeueClients([NotNull] ref List<ClientState>? ioList)
    {
        // A list passed in is added to, not replaced; only null gets a new one.
        ioList ??= new List<ClientState>(Queued.Count);
        foreach (ClientState? client in Queued)
            if (client is not null)
                ioList.Add(client);
        Queued.Clear();
    }

    /// <summary>Resolves every queued client, never stopping at a failure.</summary>
    public bool Resolve(GameDB inDB)
    {
        // The &= operator does not short-circuit as && would, so each client is resolved even
        // after a failure; an empty queue gives true.
        bool result = true;
        foreach (ClientState? client in Queued)
            if (client is not null)
                result &= client.Resolve(inDB);
        return result;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.List("seen", ref m_SeenCases);
        ioSerializer.List("queued", ref m_QueuedClients);
        ioSerializer.Serialize("adLevel", ref m_AdLevel, 0);
    }

    private List<string> Seen => m_SeenCases ??= new List<string>();
    private List<ClientState?> Queued => m_QueuedClients ??= new List<ClientState?>();
}
