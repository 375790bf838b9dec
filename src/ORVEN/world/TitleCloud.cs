using System.Collections;
using System.Numerics;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// A cloud drifting across the title screen from the right end of its path to the left, hovering
/// up and down as it goes; it starts somewhere along the path, then makes full passes with short
/// random breaks, at a random height and speed each time.
///
/// Hooks: when enabled it hides its renderer and starts drifting; when disabled it stops.
/// </summary>
public sealed class TitleCloud : SceneComponent
{
    // Scene data.
    internal SpriteRenderer? m_Renderer;
    internal float m_MinY;
    internal float m_MaxY;
    internal float m_LeftX;
    internal float m_RightX;
    internal float m_HoverDistance = 1f;
    internal float m_HoverPeriod = 1f;
    internal float m_MinSpeed;
    internal float m_MaxSpeed;

    private Routine m_MoveAnim;

    protected override void OnEnabled()
    {
        SetVisible(false);
        this.ReplaceRoutine(ref m_MoveAnim, AnimationLoop());
    }

    protected override void OnDisabled() => m_MoveAnim.Stop();

    public IEnumerator AnimationLoop()
    {
        yield return MoveAnimation(SharedRandom.Value());
        while (true)
        {
            yield return Routine.WaitSeconds(SharedRandom.Value());
            yield return MoveAnimation(0f);
        }
    }

    /// <summary>One pass from the share <paramref name="inPercentComplete"/> of the path to its left end.</summary>
    public IEnumerator MoveAnimation(float inPercentComplete)
    {
        SetVisible(true);
        Transform cloud = Transform;
        Vector3 start = cloud.LocalPosition;
        cloud.LocalPosition = new Vector3(MathUtil.Lerp(m_RightX, m_LeftX, inPercentComplete), SharedRandom.Range(m_MinY, m_MaxY), start.Z);
        Routine hover = this.StartRoutine(Hover());
        try
        {
            float speed = SharedRandom.Range(m_MinSpeed, m_MaxSpeed);
            float distance = MathF.Abs(m_LeftX - cloud.LocalPosition.X);
            yield return Tween.Float(cloud.LocalPosition.X, m_LeftX, x => cloud.LocalPosition = cloud.LocalPosition with { X = x }, distance / speed);
        }
        finally
        {
            // Also when the pass is cut off.
            hover.Stop();
        }
    }

    public IEnumerator Hover()
    {
        Transform cloud = Transform;
        float y = cloud.LocalPosition.Y;
        float offset = SharedRandom.Range(0.5f, 1.5f) * m_HoverDistance * 0.5f * SharedRandom.Sign();
        var settings = new TweenSettings(m_HoverPeriod * SharedRandom.Range(0.8f, 1.2f)).Looped(LoopMode.Restart).Waved(WaveKind.Cosine, 1f);
        return Tween.Float(y, y + offset, value => cloud.LocalPosition = cloud.LocalPosition with { Y = value }, settings);
    }

    private void SetVisible(bool inVisible)
    {
        if (m_Renderer != null)
            m_Renderer!.Enabled = inVisible;
    }
}
