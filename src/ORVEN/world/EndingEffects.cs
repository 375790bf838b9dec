using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using Stage;
using Stage.Particles;

namespace ORVEN.World;

/// <summary>
/// The ending's celebration in the office: the full-team effect, then the continuous confetti.
///
/// Hooks: at creation it registers its four handlers on its own messenger.
/// </summary>
public sealed class EndingEffects : SceneComponent
{
    // Scene data.
    internal Transform? m_FullTeamEffect;
    internal Transform? m_ContinuousEffect;
    internal ParticleSystem[] m_ContinuousParticles = [];

    protected override void OnCreate()
    {
        Messenger messenger = Messenger.Require(this);
        messenger.Register(FlowCtrl.MsgOutput_OnWorldUnload, OnWorldUnload);
        messenger.Register(EndingView.MsgOutput_FullTeamBonus, OnFullTeamBonus);
        messenger.Register(EndingView.MsgOutput_StartConfetti, OnStartConfetti);
        messenger.Register(EndingView.MsgOutput_StopConfetti, OnStopConfetti);
    }

    private void OnFullTeamBonus() => PropParts.SetActive(m_FullTeamEffect, true);

    private void OnStartConfetti()
    {
        PropParts.SetActive(m_FullTeamEffect, false);
        PropParts.SetActive(m_ContinuousEffect, true);
        foreach (ParticleSystem particles in m_ContinuousParticles)
        {
            if (particles != null)
                particles.Play();
        }
    }

    // The effect objects stay on; only the confetti stops.
    private void OnStopConfetti()
    {
        foreach (ParticleSystem particles in m_ContinuousParticles)
        {
            if (particles != null)
                particles.Stop();
        }
    }

    private void OnWorldUnload()
    {
        PropParts.SetActive(m_FullTeamEffect, false);
        PropParts.SetActive(m_ContinuousEffect, false);
    }
}
