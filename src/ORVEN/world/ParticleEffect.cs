using System.Collections;
using Stage;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// A burst that gives its effect back once its particles are done: every system stopped, not
/// emitting and without a live particle.
///
/// Hooks: when enabled it takes the speed of its layer, plays its systems and starts checking;
/// when disabled it stops the systems and the check.
/// </summary>
public sealed class ParticleEffect : SceneComponent
{
    internal Effect? m_Effect;
    internal PauseableParticleSystem[] m_ParticleSystems = [];
    private Routine m_CheckRoutine;

    protected override void OnEnabled()
    {
        float timeScale = Engine.Current.Routines.GetEffectiveTimeScale(this);
        foreach (PauseableParticleSystem system in m_ParticleSystems)
        {
            system.RefreshTimeScale(timeScale);
            if (system.ParticleSystem != null)
                system.ParticleSystem.Play();
        }
        this.ReplaceRoutine(ref m_CheckRoutine, CheckRoutine());
    }

    protected override void OnDisabled()
    {
        foreach (PauseableParticleSystem system in m_ParticleSystems)
            if (system.ParticleSystem != null)
                system.ParticleSystem.Stop();
        m_CheckRoutine.Stop();
    }

    private IEnumerator CheckRoutine()
    {
        yield return null;
        while (!IsDone())
            yield return null;
        if (m_Effect != null)
            m_Effect.Deactivate();
    }

    internal bool IsDone()
    {
        foreach (PauseableParticleSystem system in m_ParticleSystems)
        {
            Stage.Particles.ParticleSystem? particles = system.ParticleSystem;
            if (particles != null && (!particles.IsStopped || particles.IsEmitting || particles.ParticleCount > 0))
                return false;
        }
        return true;
    }
}
