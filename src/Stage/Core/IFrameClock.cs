namespace Stage;

/// <summary>
/// What a frame-stepped facility reads of time: which frame this is and how long it lasted. The
/// engine passes its clock to its systems; a test may pass a clock it steps by hand.
/// </summary>
public interface IFrameClock
{
    /// <summary>Frames stepped so far; 0 before the first.</summary>
    int FrameCount { get; }

    /// <summary>Game seconds of this frame: capped and scaled by the engine's time scale.</summary>
    float DeltaTime { get; }

    /// <summary>Seconds of this frame as the host stepped it.</summary>
    float UnscaledDeltaTime { get; }
}
