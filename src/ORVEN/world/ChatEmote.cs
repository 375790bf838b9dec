using ORVEN.UI.Framework;
using Stage;
using Stage.Physics;

namespace ORVEN.World;

/// <summary>The chat bubble over a lawyer: its effect, its tap area and its chatter.</summary>
public sealed class ChatEmote : SceneComponent
{
    internal Effect? m_Effect;
    internal PointerEvents? m_Hitbox;
    internal ChatEmoteAudioProxy? m_Audio;
    internal BoxCollider? m_HitboxArea;

    public Effect Effect => m_Effect!;

    public PointerEvents Hitbox => m_Hitbox!;

    public ChatEmoteAudioProxy Audio => m_Audio!;

    /// <summary>
    /// Whether the bubble takes taps (for its target). An inactive bubble takes none and is no
    /// obstacle: its area is off, so a tap on it reaches what is drawn under it.
    /// </summary>
    public bool TakesTaps
    {
        get => m_Hitbox != null && m_Hitbox.Active;
        set
        {
            if (m_Hitbox != null)
                m_Hitbox.Active = value;
            if (m_HitboxArea != null)
                m_HitboxArea.Enabled = value;
        }
    }
}
