namespace Stage;

/// <summary>The frame loop's phases, in the order they run each frame.</summary>
public enum FramePhase
{
    Clock,
    Input,
    /// <summary>Async work completes here: never in the frame that started it.</summary>
    Completions,
    FirstFrame,
    EventSystem,
    Frame,
    Routines,
    /// <summary>Animators, particles, audio sources.</summary>
    Simulation,
    /// <summary>After-frame hooks; the message pump runs last.</summary>
    AfterFrame,
    /// <summary>Only does work when a capture is pending.</summary>
    Render,
    EndOfFrame,
    Destroy,
}

/// <summary>
/// A per-engine facility with work in one frame phase. Obtained with <see cref="Engine.System{T}"/>,
/// which creates and registers it on first use; systems of one phase run by <see cref="Order"/>,
/// then by registration. In the phases that also run component hooks, systems run after the hooks.
/// </summary>
public abstract class EngineSystem
{
    private IFrameClock? m_FrameClock;

    /// <summary>The clock the system steps by: its engine's, given when the engine registers it.</summary>
    public IFrameClock FrameClock
    {
        get => m_FrameClock ?? throw new InvalidOperationException(GetType().Name + " has no clock: it belongs to no engine.");
        internal set => m_FrameClock = value;
    }

    public abstract FramePhase Phase { get; }

    public virtual int Order => 0;

    public abstract void Step();

    /// <summary>Called once when the engine shuts down, after every object is gone.</summary>
    public virtual void Shutdown() { }
}
