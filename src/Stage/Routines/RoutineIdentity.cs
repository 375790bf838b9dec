namespace Stage.Routines;

/// <summary>
/// Puts the routines hosted on its scene object into a group (0 to 31) and gives them an own time
/// scale. Their effective scale is the scheduler's global scale × the group's × this one; a paused
/// group holds them. A host object without this component is in no group.
/// </summary>
public sealed class RoutineIdentity : SceneComponent, IRoutineIdentity
{
    private int m_Group;
    private float m_TimeScale = 1f;

    public RoutineIdentity()
    {
        if (Engine.IsRunning)
            Engine.Current.Routines.IdentityChanged();
    }

    public int Group
    {
        get => m_Group;
        set
        {
            RoutineScheduler.GroupBit(value);
            m_Group = value;
        }
    }

    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = RoutineScheduler.CheckScale(value);
    }

    public bool IsGroupPaused => Engine.Current.Routines.IsGroupPaused(m_Group);

    /// <summary>Global × group × own time scale.</summary>
    public float EffectiveTimeScale => Engine.Current.Routines.EffectiveTimeScaleOf(this);

    protected override void OnDestroyed()
    {
        if (Engine.IsRunning)
            Engine.Current.Routines.IdentityChanged();
    }
}
