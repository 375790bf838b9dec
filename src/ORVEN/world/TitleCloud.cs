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
/// random breaks, at a random height and speed each time. The title is a screen that idles for as
/// long as the player likes, so a cloud reuses one pass, one move and one hover: drifting for ever
/// allocates nothing.
///
/// Hooks: at creation it makes its pass and its two tweens; when enabled it hides its renderer and
/// starts drifting; when disabled it stops, the hover with it.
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
    private Routine m_HoverAnim;
    private Pass? m_Pass;
    private Tween? m_Move;
    private FloatTweenData? m_MoveData;
    private Tween? m_Hover;
    private FloatTweenData? m_HoverData;

    protected override void OnCreate()
    {
        Transform cloud = Transform;
        m_MoveData = new FloatTweenData(() => cloud.LocalPosition.X, 0f, 0f, x => cloud.LocalPosition = cloud.LocalPosition with { X = x });
        m_Move = new Tween(m_MoveData, 0f);
        m_HoverData = new FloatTweenData(() => cloud.LocalPosition.Y, 0f, 0f, y => cloud.LocalPosition = cloud.LocalPosition with { Y = y });
        m_Hover = new Tween(m_HoverData, 0f);
        m_Pass = new Pass(this);
    }

    protected override void OnEnabled()
    {
        SetVisible(false);
        this.ReplaceRoutine(ref m_MoveAnim, AnimationLoop());
    }

    protected override void OnDisabled()
    {
        m_MoveAnim.Stop();
        m_HoverAnim.Stop();
    }

    public IEnumerator AnimationLoop()
    {
        yield return MoveAnimation(SharedRandom.Value());
        while (true)
        {
            // A wait of the host's scaled seconds, counted here rather than yielded as a new wait each break.
            float pause = SharedRandom.Value();
            for (float waited = 0f; waited < pause; waited += Routine.DeltaTime)
                yield return null;
            yield return MoveAnimation(0f);
        }
    }

    /// <summary>
    /// One pass from the share <paramref name="inPercentComplete"/> of the path to its left end. The
    /// cloud has one pass, so a call starts that pass anew: one runs at a time.
    /// </summary>
    public IEnumerator MoveAnimation(float inPercentComplete)
    {
        m_Pass!.Reset(inPercentComplete);
        return m_Pass;
    }

    public IEnumerator Hover()
    {
        float y = Transform.LocalPosition.Y;
        float offset = SharedRandom.Range(0.5f, 1.5f) * m_HoverDistance * 0.5f * SharedRandom.Sign();
        m_HoverData!.Target = y + offset;
        m_Hover!.Settings = new TweenSettings(m_HoverPeriod * SharedRandom.Range(0.8f, 1.2f)).Looped(LoopMode.Restart).Waved(WaveKind.Cosine, 1f);
        return m_Hover;
    }

    private void SetVisible(bool inVisible)
    {
        if (m_Renderer != null)
            m_Renderer.Enabled = inVisible;
    }

    /// <summary>
    /// The pass's steps: shown at its start, the hover started, then the move to the left end; the
    /// hover stops when the move ends and also when the pass is cut off (the routine disposes it).
    /// </summary>
    private sealed class Pass(TitleCloud inCloud) : IEnumerator, IDisposable
    {
        private float m_PercentComplete;
        private int m_Step;

        public object? Current { get; private set; }

        public void Reset(float inPercentComplete)
        {
            m_PercentComplete = inPercentComplete;
            m_Step = 0;
            Current = null;
        }

        void IEnumerator.Reset() => Reset(m_PercentComplete);

        public bool MoveNext()
        {
            TitleCloud cloud = inCloud;
            if (m_Step++ > 0)
            {
                Dispose();
                return false;
            }
            cloud.SetVisible(true);
            Transform transform = cloud.Transform;
            Vector3 start = transform.LocalPosition;
            transform.LocalPosition = new Vector3(MathUtil.Lerp(cloud.m_RightX, cloud.m_LeftX, m_PercentComplete),
                SharedRandom.Range(cloud.m_MinY, cloud.m_MaxY), start.Z);
            cloud.ReplaceRoutine(ref cloud.m_HoverAnim, cloud.Hover());
            float speed = SharedRandom.Range(cloud.m_MinSpeed, cloud.m_MaxSpeed);
            float distance = MathF.Abs(cloud.m_LeftX - transform.LocalPosition.X);
            cloud.m_MoveData!.Target = cloud.m_LeftX;
            cloud.m_Move!.Settings = new TweenSettings(distance / speed);
            Current = cloud.m_Move;
            return true;
        }

        public void Dispose()
        {
            inCloud.m_HoverAnim.Stop();
            Current = null;
        }
    }
}
