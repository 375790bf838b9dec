namespace Stage.Particles;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting = 1,
    StopEmittingAndClear = 0,
}
