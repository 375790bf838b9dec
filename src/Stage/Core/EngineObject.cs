namespace Stage;

/// <summary>
/// Base of everything the engine owns. Instance ids count from 1 per engine and are never reused.
/// Once destroyed, an object compares equal to null through the overloaded operators; the C#
/// operators <c>?.</c>, <c>??</c> and <c>is null</c> bypass that and must not be used on engine objects.
/// </summary>
public abstract class EngineObject
{
    private string m_Name;

    internal bool m_Destroyed;
    internal bool m_DestroyPending;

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
    public bool IsDestroyed => m_Destroyed;

    /// <summary>Destroys the object at the end of the current frame phase (at once outside a frame step).</summary>
    public static void Destroy(EngineObject? inObject)
    {
        if (inObject is null || inObject.m_Destroyed || inObject.m_DestroyPending)
            return;
        if (inObject is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed without its scene object.");
        inObject.m_DestroyPending = true;
        Engine.Current.Lifecycle.QueueDestroy(inObject);
    }

    public static bool operator ==(EngineObject? inA, EngineObject? inB)
    {
        bool aNull = inA is null || inA.m_Destroyed;
        bool bNull = inB is null || inB.m_Destroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(inA, inB);
    }

    public static bool operator !=(EngineObject? inA, EngineObject? inB) => !(inA == inB);

    public static implicit operator bool(EngineObject? inObject) => inObject is not null && !inObject.m_Destroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && m_Destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => m_Name + " (" + GetType().Name + ")";
}
