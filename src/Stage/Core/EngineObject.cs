namespace Stage;

/// <summary>
/// Base of everything the engine owns. Instance ids count from 1 per engine and are never reused.
/// Once destroyed, an object compares equal to null through the overloaded operators; the C#
/// operators <c>?.</c>, <c>??</c> and <c>is null</c> bypass that and must not be used on engine objects.
/// </summary>
public abstract class EngineObject
{
    private string m_Name;

    internal LifeState m_Life;

    protected EngineObject(string inName)
    {
        m_Name = inName;
        InstanceId = Engine.Current.NextInstanceId();
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value;
    }

    /// <summary>True once the object has been destroyed (or its engine shut down).</summary>
    public bool IsDestroyed => m_Life.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame phase (at once outside a frame step).</summary>
    public static void Destroy(EngineObject? inObject)
    {
        if (inObject is null || inObject.m_Life.IsDestroyed || inObject.m_Life.IsDestroyPending)
            return;
        if (inObject is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed without its scene object.");
        inObject.m_Life.MarkDestroyPending();
        Engine.Current.Lifecycle.QueueDestroy(inObject);
    }

    public static bool operator ==(EngineObject? inA, EngineObject? inB)
    {
        bool aNull = inA is null || inA.m_Life.IsDestroyed;
        bool bNull = inB is null || inB.m_Life.IsDestroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(inA, inB);
    }

    public static bool operator !=(EngineObject? inA, EngineObject? inB) => !(inA == inB);

    public static implicit operator bool(EngineObject? inObject) => inObject is not null && !inObject.m_Life.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && m_Life.IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => m_Name + " (" + GetType().Name + ")";
}
