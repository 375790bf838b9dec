using System.Collections;
using System.Numerics;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// A general emote bubble: an icon per emote that pops in and moves in its own way. Nothing in the
/// game plays it.
///
/// Hooks: when disabled it stops, hides its root at scale 0 and forgets the emote shown.
/// </summary>
public sealed class Emote : SceneComponent
{
    public enum Effect
    {
        None = 0,
        Rage1 = 1,
        Rage2 = 2,
        Rage3 = 3,
        Rage4 = 4,
        ProcessingClient = 5,
        ReadyForTrial = 6,
        WonCase = 7,
        LostCase = 8,
    }

    // Rocking of the rage icons, by level: the angle reached and the seconds of one wave.
    private static readonly float[] RAGE_DEGREES = [2f, 5f, 10f, 12f];
    private static readonly float[] RAGE_PERIODS = [0.2f, 0.15f, 0.1f, 0.1f];

    internal Transform? m_Root;
    internal SpriteRenderer? m_Icon;
    internal Sprite?[] m_EmoteSprites = [];
    private Routine m_Routine;
    private bool m_Activated;
    private Effect m_CurrentEffect;

    internal Effect Current => m_CurrentEffect;

    protected override void OnDisabled()
    {
        m_Routine.Stop();
        if (m_Root != null)
        {
            m_Root.LocalScale = Vector3.Zero;
            m_Root.SceneObject.SetActive(false);
        }
        m_Activated = false;
        m_CurrentEffect = Effect.None;
    }

    /// <summary>Shows a new emote: the icon pops in and plays its own movement. The emote shown already changes nothing.</summary>
    public void Play(Effect inEffect)
    {
        if (inEffect == m_CurrentEffect || inEffect == Effect.None)
            return;
        m_CurrentEffect = inEffect;
        Transform icon = m_Icon!.Transform;
        int sprite = (int)inEffect - 1;
        m_Icon.Sprite = sprite < m_EmoteSprites.Length ? m_EmoteSprites[sprite] : null;
        icon.LocalRotation = Quaternion.Identity;
        icon.LocalScale = Vector3.One;
        icon.LocalPosition = Vector3.Zero;
        float from = m_Activated ? 0.8f : 0f;
        m_Activated = true;
        m_Root!.SceneObject.SetActive(true);
        this.ReplaceRoutine(ref m_Routine, Routine.All(PopIn(from), IconAnimation(inEffect, icon)));
    }

    /// <summary>Shrinks the bubble away when an emote is shown.</summary>
    public void Stop()
    {
        if (m_CurrentEffect == Effect.None)
            return;
        this.ReplaceRoutine(ref m_Routine, Hide());
    }

    private IEnumerator PopIn(float inFrom)
    {
        Transform root = m_Root!;
        root.LocalScale = new Vector3(inFrom, inFrom, inFrom);
        return Tween.Scale(root, Vector3.One, new TweenSettings(0.5f, Curve.ElasticOut));
    }

    private IEnumerator IconAnimation(Effect inEffect, Transform inIcon)
    {
        switch (inEffect)
        {
            case Effect.Rage1 or Effect.Rage2 or Effect.Rage3 or Effect.Rage4:
                int level = (int)inEffect - 1;
                yield return Tween.Rotation(inIcon, new Vector3(0f, 0f, RAGE_DEGREES[level]),
                    new TweenSettings(RAGE_PERIODS[level]).Looped(LoopMode.Restart).Waved(WaveKind.Sine), RotationMode.Absolute);
                break;
            case Effect.ProcessingClient:
                yield return Routine.WaitSeconds(1f);
                while (true)
                {
                    inIcon.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
                    yield return Tween.Scale(inIcon, Vector3.One, new TweenSettings(0.5f, Curve.ElasticOut));
                    yield return Routine.WaitSeconds(0.5f);
                }
            case Effect.ReadyForTrial:
                yield return Tween.Scale(inIcon, new Vector3(1.1f, 1.1f, 1.1f), new TweenSettings(0.5f, Curve.Smooth).Looped(LoopMode.PingPong));
                break;
            case Effect.WonCase:
                // One half of a sine: out to the angle and back.
                yield return Tween.Rotation(inIcon, new Vector3(0f, 0f, 15f), new TweenSettings(3f).Waved(WaveKind.Sine, 0.5f), RotationMode.Absolute);
                yield return Hide();
                break;
            case Effect.LostCase:
                yield return Routine.WaitSeconds(2f);
                yield return Hide();
                break;
        }
    }

    private IEnumerator Hide()
    {
        m_CurrentEffect = Effect.None;
        Transform root = m_Root!;
        yield return Tween.Scale(root, Vector3.Zero, new TweenSettings(0.2f, Curve.BackIn));
        root.SceneObject.SetActive(false);
        m_Activated = false;
    }
}
