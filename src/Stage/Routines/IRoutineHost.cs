namespace Stage.Routines;

/// <summary>
/// What routines run on. Its routines hold while it is not active and cannot start once it is
/// destroyed; their group and own time scale come from its membership, which the scheduler keeps
/// (it asks again when a <see cref="RoutineIdentity"/> component comes or goes). Scene components
/// are the engine's hosts; whoever destroys a host stops its routines with
/// <see cref="RoutineScheduler.StopHost"/>.
/// </summary>
public interface IRoutineHost
{
    string Name { get; }

    bool IsDestroyed { get; }

    /// <summary>False while the host's routines must hold where they are.</summary>
    bool IsActiveHost { get; }

    /// <summary>The host's group and own time scale, or null: a host in no group.</summary>
    RoutineMembership? Membership { get; }
}
