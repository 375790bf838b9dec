using Stage;

namespace ORVEN.Messaging;

/// <summary>Where a scene-bound call goes: the sender itself, its whole tree, or another object.</summary>
public struct MsgTarget : IEquatable<MsgTarget>
{
    public enum Mode
    {
        Self = 0,
        All = 1,
        Other = 2,
    }

    public Mode Target;
    public SceneObject? Object;

    public MsgTarget(Mode inMode)
    {
        Target = inMode;
        Object = null;
    }

    public MsgTarget(SceneObject inObject)
    {
        Target = Mode.Other;
        Object = inObject;
    }

    public static MsgTarget Self() => new(Mode.Self);

    public static MsgTarget All() => new(Mode.All);

    public static MsgTarget Other(SceneObject inObject) => new(inObject);

    /// <summary>Mode Other aimed at the owner object of the handle's node.</summary>
    public static MsgTarget Other(Messenger inMessenger)
    {
        MessengerImpl impl = inMessenger.m_Impl ?? throw new NullReferenceException("The null Messenger handle was used.");
        return new MsgTarget { Target = Mode.Other, Object = impl.m_SceneObject };
    }

    /// <summary>For mode Other: the object is set and alive. Every other mode: true.</summary>
    public static implicit operator bool(MsgTarget inTarget) => inTarget.Target != Mode.Other || inTarget.Object != null;

    // The object counts for mode Other only; a destroyed object compares equal to none.
    public readonly bool Equals(MsgTarget inOther) =>
        Target == inOther.Target && (Target != Mode.Other || Object == inOther.Object);

    public override readonly bool Equals(object? inOther) => inOther is MsgTarget other && Equals(other);

    public override readonly int GetHashCode() => Object == null ? (int)Target : Object.GetHashCode() ^ (int)Target;

    public static bool operator ==(MsgTarget inA, MsgTarget inB) => inA.Equals(inB);

    public static bool operator !=(MsgTarget inA, MsgTarget inB) => !inA.Equals(inB);
}
