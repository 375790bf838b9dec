namespace Stage.Util;

/// <summary>
/// A component of which one instance is current. The instance is registered before the
/// subclass's <c>OnCreate</c> runs, so code called from any creation hook can reach it; it is
/// forgotten when destroyed. A second instance is reported and stays unregistered.
/// </summary>
public abstract class SingletonComponent<T> : SceneComponent where T : SingletonComponent<T>
{
    private static T? s_Instance;

    /// <summary>The current instance, or null.</summary>
    public static T? Instance => s_Instance is { } i && !i.IsDestroyed ? i : null;

    public static bool HasInstance => Instance is not null;

    internal override void InvokeCreate()
    {
        if (Instance is { } existing && !ReferenceEquals(existing, this))
            Log.Error("[Singleton] A second " + typeof(T).Name + " was created on " + Name + "; the one on " + existing.Name + " stays current.", this);
        else
            s_Instance = (T)this;
        base.InvokeCreate();
    }

    internal override void InvokeDestroyed()
    {
        base.InvokeDestroyed();
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }
}
