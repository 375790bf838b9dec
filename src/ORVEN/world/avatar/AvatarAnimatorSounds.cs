using ORVEN.Audio;
using Stage;

namespace ORVEN.World.Avatar;

/// <summary>Turns a rig's animation events into sounds of the character it shows.</summary>
public sealed class AvatarAnimatorSounds : SceneComponent
{
    private AudioObject? m_AudioObject;

    public void SetObject(AudioObject? inAudioObject) => m_AudioObject = inAudioObject;

    public void ClearObject() => m_AudioObject = null;

    /// <summary>Called by the walk's animation events.</summary>
    public void PlayFootstepSound() => Post(AudioResource.EVENTS.GAME_CHARACTER_FOOTSTEP);

    /// <summary>Called by the wheelchair's animation events.</summary>
    public void PlayWheelchairSound() => Post(AudioResource.EVENTS.GAME_CHARACTER_WHEELCHAIR);

    private void Post(int inEventID)
    {
        if (m_AudioObject != null)
            m_AudioObject.PostEvent(inEventID);
    }
}
