namespace Stage.Routines;

/// <summary>
/// A routine host's group (0 to 31) and own time scale: plain data that the scheduler reads every
/// frame without a virtual call. A <see cref="RoutineIdentity"/> component holds one for its scene
/// object; a host outside the engine may make its own.
/// </summary>
public sealed class RoutineMembership
{
    private int m_Group;
    private float m_TimeScale = 1f;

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
}
