using ORVEN.Audio;
using Stage;

namespace ORVEN.World;

/// <summary>
/// Plays the chatter of a consultation for the chat bubble's animation events, from the client's
/// and the lawyer's own audio objects. It keeps the last client bound until bound again.
/// </summary>
public sealed class ChatEmoteAudioProxy : SceneComponent
{
    private AudioObject? m_Client;
    private AudioObject? m_Lawyer;

    public void SetAudioObjects(AudioObject? inClient, AudioObject? inLawyer)
    {
        m_Client = inClient;
        m_Lawyer = inLawyer;
    }

    public void ClearAudioObjects()
    {
        m_Client = null;
        m_Lawyer = null;
    }

    /// <summary>Called by the bubble's animation events.</summary>
    public void PlayLawyerChatter() => Chatter(m_Lawyer);

    /// <summary>Called by the bubble's animation events.</summary>
    public void PlayClientChatter() => Chatter(m_Client);

    private static void Chatter(AudioObject? inSource)
    {
        if (inSource != null)
            inSource.PostEvent(AudioResource.EVENTS.GAME_CHARACTER_CHATTER);
    }
}
