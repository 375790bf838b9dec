using ORVEN.Audio;
using Stage;

namespace ORVEN.World;

/// <summary>Plays the post's sound when the station's animation reaches its event.</summary>
public sealed class FlitterAudioEvents : SceneComponent
{
    /// <summary>The target of the animation event; a global sound, without a source.</summary>
    public void PlayFlittergram() => AudioEngine.PostEvent(AudioResource.EVENTS.GAME_FLITTER_POST);
}
