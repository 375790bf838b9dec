using Stage.Routines;

namespace Stage;

/// <summary>
/// Base of every behaviour. Hook order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (inside
/// <c>Add</c> on an active object; deferred on an inactive one or inside <see cref="Lifecycle.Suspend"/>).</item>
/// <item><see cref="OnEnabled"/> each time the component becomes active and enabled.</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame after it was enabled, before its first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> then <see cref="OnAfterFrame"/> every frame while active and enabled.</item>
/// <item><see cref="OnDisabled"/> when it stops being active and enabled (also before destruction).</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame phase in which it was destroyed.</item>
/// </list>
/// <see cref="OnAppQuit"/> runs on every component before the engine tears down.
/// A hook that throws is logged at exception level; the others still run.
/// Routines hosted on it hold while its object is inactive and stop when it is destroyed.
/// </summary>
public abstract class SceneComponent : Component, IRoutineHost
{
    private bool m_Enabled = true;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
                return;
            m_Enabled = value;
            if (!m_Life.IsDestroyed)
                Engine.Current.Lifecycle.SyncComponent(this);
        }
    }

    public bool IsActiveAndEnabled => m_Life.IsEnabled;

    bool IRoutineHost.IsActiveHost => SceneObject.ActiveInHierarchy;

    RoutineMembership? IRoutineHost.Membership => SceneObject.Get<RoutineIdentity>() is { } identity ? identity.Membership : null;

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppQuit() { }

    internal override bool WantsEnabled => m_Enabled;
    internal override void InvokeCreate() => OnCreate();
    internal override void InvokeEnabled() => OnEnabled();
    internal override void InvokeDisabled() => OnDisabled();
    internal override void InvokeDestroyed() => OnDestroyed();
    internal override void InvokeAppQuit() => OnAppQuit();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
}
