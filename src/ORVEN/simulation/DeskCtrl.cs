using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Simulation;

/// <summary>
/// A lawyer's desk. Only what the lawyer's display uses is here so far (the amendment flag, the
/// trial clock, the chair bounce of the drop-in); the desk itself comes with the desks' code.
/// </summary>
public partial class DeskCtrl : SceneComponent
{
    // The chair picture is squashed to this share of its depth scale while the lawyer lands.
    private const float BOUNCE_SCALE = 0.75f;

    internal FlagCtrl? m_Flag;
    internal Transform? m_LawyerChairRenderer;
    internal Curve m_BounceCurve;
    internal LawyerDeskTimer? m_LawyerTimer;
    private Routine m_BounceChairAnim;

    /// <summary>The desk's amendment flag.</summary>
    public FlagCtrl? Flag => m_Flag;

    /// <summary>The desk's trial clock, once one was spawned for its first lawyer.</summary>
    public LawyerDeskTimer? Timer => m_LawyerTimer;

    /// <summary>(Re)starts the chair's squash for the duration; a squash cut short springs back.</summary>
    public void BounceChair(float inDuration)
    {
        if (m_LawyerChairRenderer == null)
            return;
        Transform chair = m_LawyerChairRenderer!;
        this.ReplaceRoutine(ref m_BounceChairAnim, Tween.FloatTo(() => chair.LocalScale.Z, chair.LocalScale.Z * BOUNCE_SCALE,
            z => chair.LocalScale = chair.LocalScale with { Z = z }, new TweenSettings(inDuration, m_BounceCurve).RevertOnCancel()));
    }
}
