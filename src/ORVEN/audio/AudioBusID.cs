/*
 * Wraps a bus id so that passing it as an int takes a cast, while an int converts to it silently.
 * Equality, hashing and the bool test all read the one stored number.
 */
namespace ORVEN.Audio;

/// <summary>A hashed bus id as scene data holds it; 0 is none.</summary>
public readonly struct AudioBusID : IEquatable<AudioBusID>
{
    public readonly int m_ID;

    public AudioBusID(int inID) => m_ID = inID;

    public static AudioBusID Null => default;

    public static implicit operator bool(AudioBusID inID) => inID.m_ID != 0;

    /// <summary>
    /// Settings in AudioEngine casts through this to reach its int overloads.
    /// </summary>
    public static explicit operator int(AudioBusID inID) => inID.m_ID;

    public static implicit operator AudioBusID(int inID) => new(inID);

    public static bool operator ==(AudioBusID inA, AudioBusID inB) => inA.m_ID == inB.m_ID;

    public static bool operator !=(AudioBusID inA, AudioBusID inB) => inA.m_ID != inB.m_ID;

    public bool Equals(AudioBusID inOther) => m_ID == inOther.m_ID;

    public override bool Equals(object? inObj) => inObj is AudioBusID other && other.m_ID == m_ID;

    public override int GetHashCode() => m_ID;

    public override string ToString() => "AudioBusID(" + m_ID + ")";
}
