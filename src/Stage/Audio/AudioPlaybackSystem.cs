namespace Stage.Audio;

/// <summary>Advances every playing source once per frame, in the simulation phase.</summary>
public sealed class AudioPlaybackSystem : EngineSystem
{
    private readonly List<AudioSource> m_Playing = new();

    public override FramePhase Phase => FramePhase.Simulation;

    /// <summary>The sources to advance this frame, for the mixer, which reads them first.</summary>
    internal List<AudioSource> Playing => m_Playing;

    internal void Register(AudioSource inSource)
    {
        inSource.m_Registered = true;
        m_Playing.Add(inSource);
    }

    public override void Step()
    {
        float delta = FrameClock.UnscaledDeltaTime;
        // Sources started during this walk were appended and start advancing next frame.
        int count = m_Playing.Count;
        int write = 0;
        for (int read = 0; read < m_Playing.Count; read++)
        {
            AudioSource source = m_Playing[read];
            bool keep = read >= count ? true : source.Advance(delta);
            if (keep && !source.IsDestroyed)
                m_Playing[write++] = source;
            else
                source.m_Registered = false;
        }
        m_Playing.RemoveRange(write, m_Playing.Count - write);
    }
}
