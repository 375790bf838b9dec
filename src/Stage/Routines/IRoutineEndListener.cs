namespace Stage.Routines;

/// <summary>Told when a child routine ends, by finishing, failing or being stopped.</summary>
internal interface IRoutineEndListener
{
    void OnRoutineEnded(Routine inRoutine);
}
