using ORVEN.UI.Framework;
using Stage;

namespace ORVEN.World;

/// <summary>The chat bubble over a lawyer: its effect, its tap area and its chatter.</summary>
public sealed class ChatEmote : SceneComponent
{
    internal Effect? m_Effect;
    internal PointerEvents? m_Hitbox;
    internal ChatEmoteAudioProxy? m_Audio;

    public Effect Effect => m_Effect!;

    public PointerEvents Hitbox => m_Hitbox!;

    public ChatEmoteAudioProxy Audio => m_Audio!;
}
