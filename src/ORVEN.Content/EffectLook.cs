using Stage;
using Stage.Animation;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// Shows what an effect's (or a flag's) animator says, as its clips would: the drawing appears and
/// hides with the states of a visibility layer and takes the tint of the state it is in. The
/// scripts are shared by every copy of a graph, so they keep nothing of a copy.
/// </summary>
public sealed class EffectLook : SceneComponent
{
    internal SpriteRenderer? m_Sprite;
    internal Color m_BaseColor = Color.White;

    /// <summary>On entering its state: shows or hides the drawing.</summary>
    public sealed class Show(bool inShown) : StateScript
    {
        public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
        {
            EffectLook? look = inAnimator.Get<EffectLook>();
            if (look != null && look.m_Sprite != null && look.m_Sprite.SceneObject.ActiveSelf != inShown)
                look.m_Sprite.SceneObject.SetActive(inShown);
        }
    }

    /// <summary>On entering its state: tints the drawing (multiplied with its base colour).</summary>
    public sealed class Tint(Color inColor) : StateScript
    {
        public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
        {
            EffectLook? look = inAnimator.Get<EffectLook>();
            if (look != null && look.m_Sprite != null)
                look.m_Sprite.Color = look.m_BaseColor * inColor;
        }
    }
}
