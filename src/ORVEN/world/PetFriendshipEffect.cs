using System.Collections;
using System.Numerics;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// A heart that pops up over a pet, rises, fades and gives its effect back. It keeps its area while
/// it stretches: the width is the inverse of the height.
///
/// Hooks: at creation it takes the heart's transform and hides it; when disabled it stops its
/// animation and hides the heart.
/// </summary>
public sealed class PetFriendshipEffect : SceneComponent
{
    internal Effect? m_Effect;
    internal SpriteRenderer? m_Sprite;
    private Routine m_Animation;
    private Transform? m_SpriteTransform;

    protected override void OnCreate()
    {
        m_SpriteTransform = m_Sprite!.Transform;
        m_Sprite.SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        m_Animation.Stop();
        if (m_Sprite != null)
            m_Sprite.SceneObject.SetActive(false);
    }

    public void Activate() => this.ReplaceRoutine(ref m_Animation, HeartAnimation());

    public void Deactivate() => m_Effect!.Deactivate();

    public void SetOrder(int inOrder) => m_Sprite!.SortingOrder = inOrder;

    /// <summary>The heart's local scale becomes (1 / y, y, 1); a height of 0 is drawn 2 wide.</summary>
    public void SetScale(float inY) => m_SpriteTransform!.LocalScale = new Vector3(inY == 0f ? 2f : 1f / inY, inY, 1f);

    private IEnumerator HeartAnimation()
    {
        SpriteRenderer sprite = m_Sprite!;
        Transform heart = m_SpriteTransform!;
        sprite.SceneObject.SetActive(true);
        heart.LocalPosition = new Vector3(SharedRandom.Range(-0.4f, 0.4f), SharedRandom.Range(0.5f, 1f), 0f);
        sprite.Color = Color.White.WithAlpha(0.4f);
        SetScale(0.4f);

        yield return Routine.All(
            Tween.FloatTo(() => heart.LocalScale.Y, 1f, SetScale, new TweenSettings(0.6f, Curve.ElasticOut)),
            Rise(heart),
            Fade(sprite, 1f));
        Deactivate();
    }

    private static IEnumerator Rise(Transform inHeart)
    {
        Vector3 start = inHeart.LocalPosition;
        float up = SharedRandom.Range(0.5f, 1.2f);
        float side = SharedRandom.Range(0.4f, 0.8f) * SharedRandom.Sign();
        return Routine.All(
            Tween.Float(start.Y, start.Y + up, y => inHeart.LocalPosition = inHeart.LocalPosition with { Y = y }, 1.5f),
            Tween.Float(start.X, start.X + side, x => inHeart.LocalPosition = inHeart.LocalPosition with { X = x }, 1.5f));
    }

    private static IEnumerator Fade(SpriteRenderer inSprite, float inDelay)
    {
        yield return Alpha(inSprite, 1f, 0.1f * inDelay);
        yield return Routine.WaitSeconds(0.9f * inDelay);
        yield return Alpha(inSprite, 0f, 0.5f);
    }

    private static Tween Alpha(SpriteRenderer inSprite, float inTarget, float inSeconds) =>
        Tween.FloatTo(() => inSprite.Color.a, inTarget, a => inSprite.Color = inSprite.Color.WithAlpha(a), inSeconds);
}
