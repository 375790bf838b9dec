/*
 * Wraps an event id so that neither a plain int parameter nor a bus id accepts it without a cast.
 * Comparison and hashing use the stored number alone, so equal ids match wherever they came from.
 */
namespace ORVEN.Audio;

/// <summary>A hashed event id as scene data holds it; 0 is none.</summary>
public readonly struct AudioEventID : IEquatable<AudioEventID>
{
    public readonly int m_ID;

    public AudioEventID(int inID) => m_ID = inID;

    public static AudioEventID Null => default;

    /// <summary>
    /// AudioEngine.PostEvent relies on this test to return a Null handle for an empty id.
    /// </summary>
    public static implicit operator bool(AudioEventID inID) => inID.m_ID != 0;

    public static explicit operator int(AudioEventID inID) => inID.m_ID;

    public static implicit operator AudioEventID(int inID) => new(inID);

    public static bool operator ==(AudioEventID inA, AudioEventID inB) => inA.m_ID == inB.m_ID;

    public static bool operator !=(AudioEventID inA, AudioEventID inB) => inA.m_ID != inB.m_ID;

    public bool Equals(AudioEventID inOther) => m_ID == inOther.m_ID;

    public override bool Equals(object? inObj) => inObj is AudioEventID other && other.m_ID == m_ID;

    public override int GetHashCode() => m_ID;

    public override string ToString() => "AudioEventID(" + m_ID + ")";
}
