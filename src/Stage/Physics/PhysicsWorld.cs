namespace Stage.Physics;

/// <summary>The colliders of one engine that ray casts can find. It has no per-frame work.</summary>
public sealed class PhysicsWorld : EngineSystem
{
    private readonly List<BoxCollider> m_Colliders = new();

    public override FramePhase Phase => FramePhase.EndOfFrame;

    public override void Step() { }

    public int Count => m_Colliders.Count;

    internal List<BoxCollider> Colliders => m_Colliders;

    internal void Add(BoxCollider inCollider)
    {
        if (!m_Colliders.Contains(inCollider))
            m_Colliders.Add(inCollider);
    }

    internal void Remove(BoxCollider inCollider) => m_Colliders.Remove(inCollider);

    public override void Shutdown() => m_Colliders.Clear();
}
