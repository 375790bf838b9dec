using Stage;

namespace ORVEN.Audio;

/// <summary>Makes its object the point the game is heard from; the most recently enabled one wins.</summary>
public sealed class AudioObjectListener : SceneComponent
{
    protected override void OnEnabled()
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager != null)
            manager.RegisterListener(Transform);
    }

    protected override void OnDisabled()
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager != null)
            manager.DeregisterListener(Transform);
    }
}
