namespace Stage.Routines;

/// <summary>
/// Puts the routines hosted on its scene object into a group (0 to 31) and gives them an own time
/// scale. Their effective scale is the scheduler's global scale × the group's × this one; a paused
/// group holds them. A host object without this component is in no group. The scheduler is told
/// when one is made and when one is destroyed, so it looks a host's group up again.
/// </summary>
public sealed class RoutineIdentity : SceneComponent
{
    public RoutineIdentity()
    {
        if (Engine.IsRunning)
            Engine.Current.Routines.IdentityChanged();
    }

    /// <summary>What the scheduler reads: the group and own scale below.</summary>
    public RoutineMembership Membership { get; } = new();

    public int Group
    {
        get => Membership.Group;
        set => Membership.Group = value;
    }

    public float TimeScale
    {
        get => Membership.TimeScale;
        set => Membership.TimeScale = value;
    }

    public bool IsGroupPaused => Engine.Current.Routines.IsGroupPaused(Group);

    /// <summary>Global × group × own time scale.</summary>
    public float EffectiveTimeScale => Engine.Current.Routines.EffectiveTimeScaleOf(Membership);
}
