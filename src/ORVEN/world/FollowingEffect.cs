using Stage;
using Stage.Animation;
using Stage.Rendering;

namespace ORVEN.World;

/// <summary>
/// The indicator of a character that follows or is followed; its sprite shows a drink boost. The
/// displays drive its animator ("On", "RightFacing").
///
/// Hooks: when enabled it shows the normal sprite.
/// </summary>
public sealed class FollowingEffect : SceneComponent
{
    internal Effect? m_Effect;
    internal SpriteRenderer? m_SpriteRenderer;
    internal Sprite? m_NormalSprite;
    internal Sprite? m_SpeedSpriteWater;
    internal Sprite? m_SpeedSpriteCoffee;

    public Animator? Animator => m_Effect == null ? null : m_Effect.Animator;

    protected override void OnEnabled() => ShowNormal();

    public void ShowNormal() => Show(m_NormalSprite);

    public void ShowSpeed(bool inbCoffee) => Show(inbCoffee ? m_SpeedSpriteCoffee : m_SpeedSpriteWater);

    public void Deactivate() => m_Effect!.Deactivate();

    private void Show(Sprite? inSprite)
    {
        if (m_SpriteRenderer != null)
            m_SpriteRenderer.Sprite = inSprite;
    }
}
