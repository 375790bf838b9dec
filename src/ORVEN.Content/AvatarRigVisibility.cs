using System.Numerics;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;

namespace ORVEN.Content;

/// <summary>
/// Shows what a rig's controller says: the set of renderers that fits the facing, none while "On"
/// is off (nor what hangs on its mounts), the chair and wheels in a wheelchair, the sitting legs while seated (or in the chair).
/// Seated on foot, the drawings and the head's mounts sink by <see cref="SIT_DROP"/>, so the hips
/// rest on the seat of a chair standing on the floor instead of hovering a leg's length above it.
/// Its <see cref="Script"/> runs it whenever a layer of the rig's graph enters a state.
/// </summary>
public sealed class AvatarRigVisibility : SceneComponent
{
    /// <summary>How far a seated rig's drawings sink: the height of its sitting feet above its origin.</summary>
    public const float SIT_DROP = 0.7f;

    internal readonly SceneObject?[] m_Sides = new SceneObject?[2];
    internal Transform? m_Mounts;
    internal AvatarAnimator? m_Avatar;
    internal float m_MountsHeight;
    internal readonly SceneObject?[] m_Standing = new SceneObject?[2];
    internal readonly SceneObject?[] m_Seated = new SceneObject?[2];
    internal readonly SceneObject?[] m_Chairs = new SceneObject?[2];
    private bool m_Sitting;

    /// <summary>Whether the movement state is a seated one.</summary>
    public bool Sitting => m_Sitting;

    public void Show(Animator inAnimator)
    {
        bool on = inAnimator.GetBool(AvatarRig.ON);
        bool wheelchair = inAnimator.GetBool(AvatarRig.WHEELCHAIR);
        AvatarSide side = AvatarUtils.GetSide((AvatarOrientation)inAnimator.GetInteger(AvatarRig.FACING));
        for (int s = 0; s < m_Sides.Length; s++)
        {
            SetActive(m_Sides[s], on && s == (int)side);
            SetActive(m_Chairs[s], wheelchair);
            SetActive(m_Standing[s], !m_Sitting && !wheelchair);
            SetActive(m_Seated[s], m_Sitting || wheelchair);
        }
        // In a wheelchair the rig keeps its height: the wheelchair is its seat.
        float drop = m_Sitting && !wheelchair ? -SIT_DROP : 0f;
        if (m_Avatar != null)
            m_Avatar.SitDrop = -drop;
        for (int s = 0; s < m_Sides.Length; s++)
            if (m_Sides[s] != null)
                m_Sides[s]!.Transform.LocalPosition = new Vector3(0f, drop, 0f);
        if (m_Mounts != null)
        {
            m_Mounts!.LocalPosition = new Vector3(0f, m_MountsHeight + drop, 0f);
            // What hangs on the mounts (a bubble, a clock) belongs to the figure and goes with it.
            SetActive(m_Mounts.SceneObject, on);
        }
    }

    private static void SetActive(SceneObject? inObject, bool inActive)
    {
        if (inObject != null && inObject.ActiveSelf != inActive)
            inObject.SetActive(inActive);
    }

    /// <summary>
    /// On every state of the rig's graph: shows the rig anew when the state is entered. A movement
    /// state also says whether it is seated. One instance per state serves every rig, so it keeps
    /// nothing of a rig.
    /// </summary>
    public sealed class Script : StateScript
    {
        private readonly bool? m_Seated;

        public Script(bool? inSeated = null) => m_Seated = inSeated;

        public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
        {
            AvatarRigVisibility? visibility = inAnimator.Get<AvatarRigVisibility>();
            if (visibility == null)
                return;
            if (m_Seated is { } seated)
                visibility!.m_Sitting = seated;
            visibility!.Show(inAnimator);
        }
    }
}
