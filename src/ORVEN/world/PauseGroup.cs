using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// Puts its scene object under a pause layer: the layer is the group of the object's
/// <see cref="RoutineIdentity"/>, so the scheduler holds the object's routines while the layer is
/// paused, and the group tells the object's <see cref="Pauseable"/> components by message. Pausing
/// is a flag per layer, not a count: two pauses are undone by one resume.
///
/// Hooks: at its first frame it takes the identity (its group is the original layer), registers
/// its handlers and applies its own time scale 1, whatever the layer's state; when disabled it
/// goes back to the original layer and own time scale 1 (unless told not to).
/// </summary>
public sealed class PauseGroup : SceneComponent
{
    private const string LOG_PREFIX = "[PauseGroup] ";

    public static readonly MsgType<ObjectLayer> MsgInput_TryPause =
        MsgType.Declare<ObjectLayer>("PauseGroup::TryPause").Force().Immediate();

    public static readonly MsgType<ObjectLayer> MsgInput_TryResume =
        MsgType.Declare<ObjectLayer>("PauseGroup::TryResume").Force().Immediate();

    public static readonly MsgType<ObjectLayer> MsgInput_TryRefreshTimeScale =
        MsgType.Declare<ObjectLayer>("PauseGroup::TryRefreshTimeScale").Discard().Immediate();

    public static readonly MsgType<float> MsgInput_TryChangeTimeScale =
        MsgType.Declare<float>("PauseGroup::TryChangeTimeScale").Force().Immediate();

    public static readonly MsgType<ObjectLayer> MsgInput_TrySetLayer =
        MsgType.Declare<ObjectLayer>("PauseGroup::TryChangeLayer").Force().Immediate();

    public static readonly MsgType MsgInput_TryResetLayer =
        MsgType.Declare("PauseGroup::TryResetLayer").Force().Immediate();

    public static readonly MsgType MsgInput_Pause = MsgType.Declare("PauseGroup::Pause").Force().Immediate();

    public static readonly MsgType<float> MsgInput_Resume = MsgType.Declare<float>("PauseGroup::Resume").Force().Immediate();

    public static readonly MsgType<float> MsgOutput_TimeScaleChanged =
        MsgType.Declare<float>("PauseGroup::TimeScaleChanged").Force().Immediate();

    /// <summary>Restore layer and own time scale when the component is disabled.</summary>
    internal bool m_ResetOnDisable = true;

    private Messenger m_Messenger;
    private RoutineIdentity? m_RoutineIdentity;
    private ObjectLayer m_OriginalLayer;
    private bool m_Paused;

    /// <summary>Whether this group holds its object paused.</summary>
    public bool Paused => m_Paused;

    /// <summary>The layer the object was in when the group started.</summary>
    public ObjectLayer OriginalLayer => m_OriginalLayer;

    // ---- the entry points of other code ----

    public static bool IsPaused(ObjectLayer inLayer) =>
        IsLayer(inLayer, nameof(IsPaused)) && Engine.Current.Routines.IsGroupPaused((int)inLayer);

    /// <summary>Pauses the layer's routines, then tells every group of the layer.</summary>
    public static void PauseLayer(ObjectLayer inLayer)
    {
        if (!IsLayer(inLayer, nameof(PauseLayer)))
            return;
        Engine.Current.Routines.SetGroupPaused((int)inLayer, true);
        Messenger.Root.Broadcast(MsgInput_TryPause, inLayer);
    }

    /// <summary>Resumes the layer, however often it was paused, then tells every group of it.</summary>
    public static void ResumeLayer(ObjectLayer inLayer)
    {
        if (!IsLayer(inLayer, nameof(ResumeLayer)))
            return;
        Engine.Current.Routines.SetGroupPaused((int)inLayer, false);
        Messenger.Root.Broadcast(MsgInput_TryResume, inLayer);
    }

    public static void SetLayerTimeScale(ObjectLayer inLayer, float inTimeScale)
    {
        if (!IsLayer(inLayer, nameof(SetLayerTimeScale)))
            return;
        Engine.Current.Routines.SetGroupTimeScale((int)inLayer, inTimeScale);
        Messenger.Root.Broadcast(MsgInput_TryRefreshTimeScale, inLayer);
    }

    public static void ResetLayerTimeScale(ObjectLayer inLayer) => SetLayerTimeScale(inLayer, 1f);

    /// <summary>Gives one object its own time scale, on top of its layer's.</summary>
    public static void SetTimeScale(SceneObject inObject, float inTimeScale) =>
        Messenger.Root.Send(inObject, MsgInput_TryChangeTimeScale, inTimeScale);

    public static void ResetTimeScale(SceneObject inObject) => SetTimeScale(inObject, 1f);

    /// <summary>Moves one object to another layer until <see cref="ResetLayer"/>.</summary>
    public static void SetLayer(SceneObject inObject, ObjectLayer inLayer)
    {
        if (IsLayer(inLayer, nameof(SetLayer)))
            Messenger.Root.Send(inObject, MsgInput_TrySetLayer, inLayer);
    }

    public static void ResetLayer(SceneObject inObject) => Messenger.Root.Send(inObject, MsgInput_TryResetLayer);

    private static bool IsLayer(ObjectLayer inLayer, string inOperation, SceneComponent? inContext = null)
    {
        if ((uint)inLayer < RoutineScheduler.MAX_GROUPS)
            return true;
        Log.Error(LOG_PREFIX + inOperation + ": " + (int)inLayer + " is not a layer (a routine group from 0 to 31); nothing changes.", inContext);
        return false;
    }

    // ---- the group ----

    protected override void OnFirstFrame()
    {
        m_RoutineIdentity = Get<RoutineIdentity>();
        if (m_RoutineIdentity == null)
        {
            Log.Error(LOG_PREFIX + Name + " has no RoutineIdentity, so it follows no layer.", this);
            return;
        }
        m_OriginalLayer = (ObjectLayer)m_RoutineIdentity.Group;
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<ObjectLayer>(MsgInput_TryPause, OnPause);
        m_Messenger.Register<ObjectLayer>(MsgInput_TryResume, OnResume);
        m_Messenger.Register<ObjectLayer>(MsgInput_TryRefreshTimeScale, OnTimeScaleChanged);
        m_Messenger.Register<float>(MsgInput_TryChangeTimeScale, TrySetTimeScale);
        m_Messenger.Register<ObjectLayer>(MsgInput_TrySetLayer, TrySetLayer);
        m_Messenger.Register(MsgInput_TryResetLayer, TryResetLayer);
        // A layer that is paused right now is not looked at: the scheduler holds the routines,
        // and the object's pauseables run until the layer is paused again.
        TrySetTimeScale(1f);
    }

    protected override void OnDisabled()
    {
        if (!m_ResetOnDisable || m_RoutineIdentity == null)
            return;
        TryResetLayer();
        TrySetTimeScale(1f);
    }

    private float EffectiveTimeScale => m_RoutineIdentity!.EffectiveTimeScale;

    private bool IsMine(ObjectLayer inLayer) => (int)inLayer == m_RoutineIdentity!.Group;

    private void OnPause(ObjectLayer inLayer)
    {
        if (IsMine(inLayer))
            EnterPause();
    }

    private void OnResume(ObjectLayer inLayer)
    {
        if (IsMine(inLayer))
            LeavePause(EffectiveTimeScale);
    }

    private void OnTimeScaleChanged(ObjectLayer inLayer)
    {
        if (IsMine(inLayer))
            m_Messenger.Send(MsgOutput_TimeScaleChanged, EffectiveTimeScale);
    }

    private void TrySetTimeScale(float inTimeScale)
    {
        m_RoutineIdentity!.TimeScale = inTimeScale;
        // While paused the pauseables hear the new scale with the resume.
        if (m_Messenger.GetActive())
            m_Messenger.Send(MsgOutput_TimeScaleChanged, EffectiveTimeScale);
    }

    private void TrySetLayer(ObjectLayer inLayer)
    {
        if (IsLayer(inLayer, "TryChangeLayer", this))
            ChangeLayer(inLayer);
    }

    private void TryResetLayer() => ChangeLayer(m_OriginalLayer);

    private void ChangeLayer(ObjectLayer inLayer)
    {
        float before = EffectiveTimeScale;
        m_RoutineIdentity!.Group = (int)inLayer;
        bool paused = m_RoutineIdentity.IsGroupPaused;
        float after = EffectiveTimeScale;
        if (paused != m_Paused)
        {
            if (paused)
                EnterPause();
            else
                LeavePause(after);
        }
        if (after != before && !paused)
            m_Messenger.Send(MsgOutput_TimeScaleChanged, after);
    }

    // The pause goes out before the messenger falls silent; the resume after it wakes, so both
    // reach the object, and while paused only forced messages reach it.
    private void EnterPause()
    {
        m_Paused = true;
        m_Messenger.Send(MsgInput_Pause);
        m_Messenger.SetActive(false);
    }

    private void LeavePause(float inTimeScale)
    {
        m_Paused = false;
        m_Messenger.SetActive(true);
        m_Messenger.Send(MsgInput_Resume, inTimeScale);
    }
}
