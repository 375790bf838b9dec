namespace Stage.Routines;

/// <summary>
/// Something a routine can yield to wait on: the routine resumes in the first frame step in which
/// <see cref="KeepWaiting"/> answers false (at once when it already does).
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
