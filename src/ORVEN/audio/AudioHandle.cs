/*
 * Lets callers steer a posted sound without holding its EventInstance. The struct carries one
 * number, and the methods that touch the sound go through Instance, which asks the manager's pool
 * afresh each time, so a handle kept after its slot was reused does not reach the newer sound.
 * Copies are interchangeable, because volume, pause and the like live in the instance. Comparison,
 * hashing and text use the number alone and need no manager.
 */
using Stage.Routines;
using System.Collections;
using System.Numerics;

namespace ORVEN.Audio;

/// <summary>
/// A posted instance, by pool slot (low 24 bits) and the slot's use counter (high 8 bits).
/// Every operation checks that the slot still serves that use: a stale or Null handle does
/// nothing and reads neutral values. Mutating operations return the handle for chaining.
/// </summary>
public readonly struct AudioHandle : IEquatable<AudioHandle>, IDisposable
{
    private static readonly AudioHandle s_Null = new(0);

    /// <summary>
    /// Slot bits of 5 with a use counter of 2 make 2 * 16777216 + 5 = 33554437. The value 0 is
    /// Null, which is also what an unassigned handle field holds.
    /// </summary>
    private readonly uint m_Value;

    public AudioHandle(uint inValue) => m_Value = inValue;

    public static AudioHandle Null => s_Null;

    public static explicit operator uint(AudioHandle inHandle) => inHandle.m_Value;

    public static explicit operator AudioHandle(uint inValue) => new(inValue);

    /// <summary>
    /// Asks the pool, not just whether the number is nonzero: a stale handle tests false, and
    /// without a manager the test itself can fail.
    /// </summary>
    public static implicit operator bool(AudioHandle inHandle) => inHandle.Exists();

    /// <summary>
    /// Compares bits only, so a stale handle still differs from Null; use Exists to ask whether the
    /// instance lives.
    /// </summary>
    public static bool operator ==(AudioHandle inA, AudioHandle inB) => inA.m_Value == inB.m_Value;

    public static bool operator !=(AudioHandle inA, AudioHandle inB) => inA.m_Value != inB.m_Value;

    public bool Equals(AudioHandle inOther) => m_Value == inOther.m_Value;

    public override bool Equals(object? inObj) => inObj is AudioHandle other && other.m_Value == m_Value;

    /// <summary>
    /// From a use counter of 128 the value exceeds int.MaxValue; unchecked lets it wrap to a
    /// negative hash instead of throwing in a checked build.
    /// </summary>
    public override int GetHashCode() => unchecked((int)m_Value);

    public override string ToString() => "AudioHandle(" + m_Value + ")";

    private EventInstance? Instance
    {
        get
        {
            if (m_Value == 0)
            {
                // Still fail loudly after a shutdown, as every other handle does.
                AudioMgr.Get();
                return null;
            }
            AudioMgr manager = AudioMgr.Get();
            return manager == null ? null : manager.Pool[this];
        }
    }

    public bool Exists() => Instance != null;

    public bool IsPlaying() => Instance?.IsPlaying ?? false;

    public bool IsPaused() => Instance?.Settings.Pause ?? false;

    public AudioEventID GetEventID()
    {
        EventObject? evt = Instance?.GetEvent();
        // Null covers both a dead handle and an instance without an event.
        return evt == null ? AudioEventID.Null : new AudioEventID(evt.ID);
    }

    public float GetVolume() => Instance?.Settings.Volume ?? 1f;

    public float GetPitch() => Instance?.Settings.Pitch ?? 1f;

    public bool GetMute() => Instance?.Settings.Mute ?? false;

    public float GetPlaybackPosition() => 0f;

    public AudioHandle SeekPlaybackPosition() => this;

    /// <summary>A wait that ends once the instance is no longer loading or playing; null for a stale handle.</summary>
    public IEnumerator? Wait() => Instance?.Wait();

    public AudioHandle Play()
    {
        Instance?.Play();
        return this;
    }

    public AudioHandle Pause()
    {
        // One lookup is kept in a local, so the null test and the write concern the same instance.
        EventInstance? instance = Instance;
        if (instance != null)
            instance.Settings.Pause = true;
        return this;
    }

    public AudioHandle Resume()
    {
        EventInstance? instance = Instance;
        if (instance != null)
            instance.Settings.Pause = false;
        return this;
    }

    public AudioHandle Stop(float inDuration = 0f, Curve inCurve = default)
    {
        Instance?.Stop(inDuration, inCurve);
        return this;
    }

    public AudioHandle Release()
    {
        Instance?.Release();
        return this;
    }

    /// <summary>
    /// Makes a using block release the instance at its end, just as Release does.
    /// </summary>
    public void Dispose() => Instance?.Release();

    public AudioHandle SetVolume(float inVolume, float inTransition = 0f, Curve inCurve = default)
    {
        Instance?.SetVolume(inVolume, inTransition, inCurve);
        return this;
    }

    public AudioHandle SetPitch(float inPitch, float inTransition = 0f, Curve inCurve = default)
    {
        Instance?.SetPitch(inPitch, inTransition, inCurve);
        return this;
    }

    public AudioHandle SetMute(bool inbMute)
    {
        EventInstance? instance = Instance;
        if (instance != null)
            instance.Settings.Mute = inbMute;
        return this;
    }

    public AudioHandle OverridePosition(Vector3 inPosition)
    {
        Instance?.OverridePosition(inPosition);
        return this;
    }

    public AudioHandle OverrideSample(int inSampleID)
    {
        EventInstance? instance = Instance;
        // A live instance means a manager was just found, so Get is used here without a null test.
        // The sample is looked up only in that case, and an id the bank lacks passes null on to
        // index 0.
        if (instance != null)
            instance.OverrideSample(0, AudioMgr.Get().MasterBank.GetSample(inSampleID));
        return this;
    }
}
