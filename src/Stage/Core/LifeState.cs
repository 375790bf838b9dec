using System.Diagnostics;

namespace Stage;

/// <summary>The stages of an engine object's life (see <see cref="LifeState"/>).</summary>
internal enum LifeStage : byte
{
    /// <summary>Made; for a component, its creation hook has not run yet.</summary>
    New = 0,
    /// <summary>A component that was created and is not active and enabled.</summary>
    Disabled = 1,
    /// <summary>A component that is active and enabled: its hooks run.</summary>
    Enabled = 2,
    Destroyed = 3,
}

/// <summary>
/// Where an engine object is in its life, in one value: its <see cref="LifeStage"/> and the marks
/// that go with it: destroy pending (queued for the end of the phase), first frame done (its
/// first-frame hook ran) and sync pending (a scene object waiting for a suspended scope to end).
/// Components go New → Disabled (created) ⇄ Enabled and end from New or Disabled in Destroyed;
/// scene objects and assets go from New to Destroyed. Development builds refuse any other change.
/// </summary>
internal struct LifeState
{
    private const byte STAGE_MASK = 0b11;
    private const byte DESTROY_PENDING = 1 << 2;
    private const byte FIRST_FRAME_DONE = 1 << 3;
    private const byte SYNC_PENDING = 1 << 4;

    private byte m_Bits;

    public readonly LifeStage Stage => (LifeStage)(m_Bits & STAGE_MASK);

    /// <summary>The creation hook ran and the object is not destroyed.</summary>
    public readonly bool IsCreated => Stage is LifeStage.Disabled or LifeStage.Enabled;

    public readonly bool IsEnabled => Stage == LifeStage.Enabled;

    public readonly bool IsDestroyed => Stage == LifeStage.Destroyed;

    public readonly bool IsDestroyPending => (m_Bits & DESTROY_PENDING) != 0;

    public readonly bool IsFirstFrameDone => (m_Bits & FIRST_FRAME_DONE) != 0;

    public readonly bool IsSyncPending => (m_Bits & SYNC_PENDING) != 0;

    public void MoveTo(LifeStage inStage)
    {
        CheckMove(Stage, inStage);
        m_Bits = (byte)((m_Bits & ~STAGE_MASK) | (byte)inStage);
    }

    public void MarkDestroyPending()
    {
        Check(!IsDestroyed, "a destroyed object cannot be queued for destruction");
        m_Bits |= DESTROY_PENDING;
    }

    public void MarkFirstFrameDone()
    {
        Check(IsEnabled && !IsFirstFrameDone, "the first frame runs once, on an enabled component");
        m_Bits |= FIRST_FRAME_DONE;
    }

    public void SetSyncPending(bool inPending)
    {
        Check(!inPending || !IsDestroyed, "a destroyed object cannot wait for a sync");
        m_Bits = inPending ? (byte)(m_Bits | SYNC_PENDING) : (byte)(m_Bits & ~SYNC_PENDING);
    }

    public override readonly string ToString() =>
        Stage + (IsDestroyPending ? ", destroy pending" : "") + (IsFirstFrameDone ? ", first frame done" : "") +
        (IsSyncPending ? ", sync pending" : "");

    [Conditional("DEVELOPMENT")]
    private static void CheckMove(LifeStage inFrom, LifeStage inTo)
    {
        bool legal = (inFrom, inTo) switch
        {
            (LifeStage.New, LifeStage.Disabled) => true,
            (LifeStage.Disabled, LifeStage.Enabled) => true,
            (LifeStage.Enabled, LifeStage.Disabled) => true,
            (LifeStage.New, LifeStage.Destroyed) => true,
            (LifeStage.Disabled, LifeStage.Destroyed) => true,
            _ => false,
        };
        if (!legal)
            throw new InvalidOperationException("Lifecycle: no move from " + inFrom + " to " + inTo + ".");
    }

    [Conditional("DEVELOPMENT")]
    private static void Check(bool inLegal, string inRule)
    {
        if (!inLegal)
            throw new InvalidOperationException("Lifecycle: " + inRule + ".");
    }
}
