using System.Collections;
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// Dancing coffee figures, shown from the start of the player's coffee slow motion to its end:
/// each figure sways and bobs for as long as they show. Disabling the component hides them at once.
///
/// Hooks: at creation it takes its messenger; while enabled its two handlers are registered;
/// when disabled it removes them and hides the figures.
/// </summary>
public sealed class DancingCoffee : SceneComponent
{
    private const float DANCE_SECONDS = 3f;
    private const float SWAY_DEGREES = 15f;
    private const float BOB_HEIGHT = 16f;

    // Scene data.
    internal Transform? m_Root;
    internal Transform[] m_Dancers = [];

    private Messenger m_Messenger;
    private bool m_Visible;
    private Routine m_ShowRoutine;
    private Routine m_DanceRoutine;

    public bool Visible => m_Visible;

    public bool IsDancing => m_DanceRoutine.IsRunning;

    protected override void OnCreate() => m_Messenger = Messenger.Require(this);

    protected override void OnEnabled()
    {
        m_Messenger.Register(PlayerCtrl.MsgOutput_OnSlowdown, OnSlowdownStart);
        m_Messenger.Register(PlayerCtrl.MsgOutput_OnSlowdownEnd, OnSlowdownEnd);
    }

    protected override void OnDisabled()
    {
        m_Messenger.Deregister(PlayerCtrl.MsgOutput_OnSlowdown, OnSlowdownStart);
        m_Messenger.Deregister(PlayerCtrl.MsgOutput_OnSlowdownEnd, OnSlowdownEnd);
        ForceHide();
    }

    private void OnSlowdownStart()
    {
        if (m_Visible)
            return;
        m_Visible = true;
        this.ReplaceRoutine(ref m_ShowRoutine, ShowAnim());
    }

    private void OnSlowdownEnd()
    {
        if (!m_Visible)
            return;
        m_Visible = false;
        this.ReplaceRoutine(ref m_ShowRoutine, HideAnim());
    }

    public void ForceHide()
    {
        PropParts.SetActive(m_Root, false);
        m_ShowRoutine.Stop();
        m_DanceRoutine.Stop();
        m_Visible = false;
        ResetDancers();
    }

    private IEnumerator ShowAnim()
    {
        yield return null;
        PropParts.SetActive(m_Root, true);
        if (!m_DanceRoutine.IsRunning)
            m_DanceRoutine = this.StartRoutine(Dance());
    }

    private IEnumerator HideAnim()
    {
        yield return null;
        PropParts.SetActive(m_Root, false);
        m_DanceRoutine.Stop();
        ResetDancers();
    }

    /// <summary>Every figure dances at once.</summary>
    public IEnumerator Dance()
    {
        var dances = new IEnumerator[m_Dancers.Length];
        for (int i = 0; i < dances.Length; i++)
            dances[i] = Dance(m_Dancers[i]);
        return Routine.All(dances);
    }

    /// <summary>A sway of its z angle (square wave) and a bob of its height (two sine waves a pass), both endless.</summary>
    public IEnumerator Dance(Transform inDancer)
    {
        Vector3 euler = inDancer.GetLocalEulerAngles();
        Vector3 position = inDancer.LocalPosition;
        var pass = new TweenSettings(DANCE_SECONDS).Looped(LoopMode.Restart);
        return Routine.All(
            Tween.Rotation(inDancer, euler with { Z = euler.Z - SWAY_DEGREES }, pass.Waved(WaveKind.Square, 1f), RotationMode.Absolute),
            Tween.Position(inDancer, position with { Y = BOB_HEIGHT }, pass.Waved(WaveKind.Sine, 2f)));
    }

    public void ResetDancers()
    {
        foreach (Transform dancer in m_Dancers)
        {
            if (dancer == null)
                continue;
            Vector3 euler = dancer.GetLocalEulerAngles();
            dancer.LocalRotation = MathUtil.Euler(euler.X, euler.Y, 0f);
            dancer.LocalPosition = Vector3.Zero;
        }
    }
}
