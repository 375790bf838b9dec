using Stage;

namespace ORVEN.Audio;

/// <summary>Makes its object the point the game is heard from; the most recently enabled one wins.</summary>
public sealed class AudioObjectListener : SceneComponent
{
    // A listener enabled before the audio engine starts (or after it stopped) has nothing to tell.
    protected override void OnEnabled()
    {
        if (AudioMgr.Exists())
            AudioMgr.Get().RegisterListener(Transform);
    }

    protected override void OnDisabled()
    {
        if (AudioMgr.Exists())
            AudioMgr.Get().DeregisterListener(Transform);
    }
}
