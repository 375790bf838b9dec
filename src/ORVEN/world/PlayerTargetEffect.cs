/*
 * Plays a one-shot click marker by scaling a group and fading its sprite. Both `Animate` overloads
 * hide the group, then put their coroutine into the one `m_Animation` slot, so a floor mark and an
 * object mark replace each other. Each coroutine posts its sound, resets scale and alpha, shows
 * the group, waits for `GrowAndFade` and hides the group again. The object version races that
 * against `Track`, which moves the component's transform while the tweens change the group and the
 * sprite.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// The circle that marks where the player clicked: a floor point, or an object it follows while
/// the circle grows and fades. A new click restarts the animation.
///
/// Hooks: when enabled it hides the circle; when disabled it stops the animation and hides it.
/// </summary>
public sealed class PlayerTargetEffect : SceneComponent
{
    internal Effect? m_Effect;
    internal Transform? m_Group;
    internal SpriteRenderer? m_Circle;
    internal float m_AnimationTime = 0.6f;
    internal Curve m_ScaleCurve;
    internal float m_TargetScale = 2f;
    private Routine m_Animation;

    public Effect? Effect => m_Effect;

    protected override void OnEnabled() => ShowGroup(false);

    protected override void OnDisabled()
    {
        // A stopped routine doesn't reach its own closing `ShowGroup(false)`, so the group is
        // hidden here as well.
        m_Animation.Stop();
        ShowGroup(false);
    }

    /// <summary>Marks a floor point (world space).</summary>
    public void Animate(Vector3 inPosition)
    {
        ShowGroup(false);
        Transform.Position = inPosition;
        this.ReplaceRoutine(ref m_Animation, StaticAnimation());
    }

    /// <summary>Marks an object, following it while the circle plays.</summary>
    public void Animate(Transform inDynamic)
    {
        ShowGroup(false);
        this.ReplaceRoutine(ref m_Animation, DynamicAnimation(inDynamic, inDynamic.Get<PlayerTargetEffectSettings>()));
    }

    private IEnumerator StaticAnimation()
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PLAYER_CLICKED_FLOOR);
        // An object's settings may have left another sorting order on the shared sprite.
        m_Circle!.SortingOrder = 0;
        SetScale(1f);
        ShowGroup(true);
        SetAlpha(1f);
        yield return GrowAndFade(m_TargetScale, m_AnimationTime);
        ShowGroup(false);
    }

    private IEnumerator DynamicAnimation(Transform inTarget, PlayerTargetEffectSettings? inSettings)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PLAYER_CLICKED_OBJECT);
        float startScale = 1f, endScale = m_TargetScale, time = m_AnimationTime;
        Vector3 offset = Vector3.Zero;
        Transform anchor = inTarget;
        if (inSettings != null)
        {
            PlayerTargetEffectSettings settings = inSettings!;
            // Only a size below 1 shrinks the start too. With `m_TargetScale` 2, a size of 0.5
            // grows from 0.5 to 1, while 1.5 grows from 1 to 3.
            if (settings.SizeScale < 1f)
                startScale *= settings.SizeScale;
            endScale *= settings.SizeScale;
            time *= settings.DurationScale;
            offset = settings.Offset;
            if (settings.TargetAnchor != null)
                anchor = settings.TargetAnchor!;
            m_Circle!.SortingOrder = settings.SortingOrder;
        }
        // Placed before the group is shown, so the circle doesn't appear at the previous click's
        // position.
        Transform.Position = anchor.Position + offset;
        SetScale(startScale);
        ShowGroup(true);
        SetAlpha(1f);
        yield return Routine.Race(GrowAndFade(endScale, time), Track(anchor, offset));
        ShowGroup(false);
    }

    /// <summary>
    /// Runs both tweens over the same time; the curve shapes only the scale. The fade starts from
    /// the sprite's current alpha, so callers set it to 1 first, since a finished play leaves it at
    /// 0.
    /// </summary>
    private IEnumerator GrowAndFade(float inScale, float inTime)
    {
        Transform group = m_Group!;
        SpriteRenderer circle = m_Circle!;
        return Routine.All(
            Tween.Scale(group, new Vector3(inScale, inScale, group.LocalScale.Z), new TweenSettings(inTime, m_ScaleCurve)),
            Tween.FloatTo(() => circle.Color.a, 0f, SetAlpha, inTime));
    }

    // Never ends by itself: the growing circle ends the race.
    private IEnumerator Track(Transform inAnchor, Vector3 inOffset)
    {
        while (true)
        {
            // Without an anchor the circle stays at its last position and finishes there.
            if (inAnchor != null)
                Transform.Position = inAnchor.Position + inOffset;
            yield return null;
        }
    }

    private void SetScale(float inScale)
    {
        Transform group = m_Group!;
        group.LocalScale = new Vector3(inScale, inScale, group.LocalScale.Z);
    }

    private void SetAlpha(float inAlpha) => m_Circle!.Color = m_Circle.Color.WithAlpha(inAlpha);

    private void ShowGroup(bool inShown)
    {
        if (m_Group != null)
            m_Group.SceneObject.SetActive(inShown);
    }
}
