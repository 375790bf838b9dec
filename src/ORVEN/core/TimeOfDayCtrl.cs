using ORVEN.Messaging;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;

namespace ORVEN.Core;

/// <summary>
/// Tints the office's sky, ground, cutaway walls and the buildings outside by the time of the
/// working day, and turns the buildings from their day look to their night look. The curves,
/// gradients and sprites are editor data; entries left empty are passed over.
///
/// Hooks: at creation it takes its messenger; it follows the day only while enabled (registered
/// when enabled, deregistered when disabled).
/// </summary>
public sealed class TimeOfDayCtrl : SceneComponent
{
    /// <summary>One building's two looks.</summary>
    public sealed class ToggleBuilding
    {
        public SpriteRenderer? Day;
        public SpriteRenderer? Night;

        /// <summary>
        /// The day look shows until the amount reaches 1, the night look from above 0, laid over
        /// the day look with the amount as its opacity.
        /// </summary>
        public void SetNightShift(float inPercent)
        {
            if (Day != null)
                Day.Enabled = inPercent < 1f;
            if (Night != null)
            {
                bool shows = inPercent > 0f;
                Night.Enabled = shows;
                if (shows)
                    Night.Color = Night.Color.WithAlpha(inPercent);
            }
        }

        public void SetColor(Color inColor)
        {
            if (Day != null)
                Day.Color = inColor;
        }
    }

    /// <summary>The share of the day elapsed to the time at which the gradients are read.</summary>
    internal AnimationCurve m_DayShiftCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    internal SpriteRenderer?[] m_Sky = [];
    internal SpriteRenderer?[] m_Ground = [];
    internal ToggleBuilding?[] m_Buildings = [];
    internal SpriteRenderer?[] m_Cutaways = [];
    internal Gradient m_SkyColorGradient = new();
    internal Gradient m_GroundColorGradient = new();
    internal Gradient m_CutawayColorGradient = new();
    internal Gradient m_BuildingColorGradient = new();
    /// <summary>The tint time to the buildings' night amount (0 day, 1 night).</summary>
    internal AnimationCurve m_BuildingNightShiftCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private Messenger m_Messenger;

    // Made once, so that the same handlers are removed as were added.
    private MsgTypedHandler<DayCtrl.TimeUpdate> m_OnTimeUpdate = null!;
    private MsgActionHandler m_OnReset = null!;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_OnTimeUpdate = OnTimeUpdate;
        m_OnReset = ResetToDaytime;
    }

    protected override void OnEnabled()
    {
        m_Messenger.Register(DayCtrl.MsgOutput_OnTimeUpdate, m_OnTimeUpdate);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnWorldLoaded, m_OnReset);
        m_Messenger.Register(NewsView.MsgOutput_StartClose, m_OnReset);
    }

    protected override void OnDisabled()
    {
        m_Messenger.Deregister(DayCtrl.MsgOutput_OnTimeUpdate, m_OnTimeUpdate);
        m_Messenger.Deregister(FlowCtrl.MsgOutput_OnWorldLoaded, m_OnReset);
        m_Messenger.Deregister(NewsView.MsgOutput_StartClose, m_OnReset);
    }

    public void OnTimeUpdate(DayCtrl.TimeUpdate inUpdate) => UpdateForTime(inUpdate.Percent);

    /// <summary>The look of the start of a day.</summary>
    public void ResetToDaytime() => UpdateForTime(0f);

    public void UpdateForTime(float inPercent)
    {
        float time = m_DayShiftCurve.Evaluate(inPercent);
        if (m_Buildings.Length > 0)
        {
            float night = m_BuildingNightShiftCurve.Evaluate(time);
            Color color = m_BuildingColorGradient.Evaluate(time);
            foreach (ToggleBuilding? building in m_Buildings)
            {
                if (building is null)
                    continue;
                building.SetColor(color);
                building.SetNightShift(night);
            }
        }
        Tint(m_Sky, m_SkyColorGradient, time);
        Tint(m_Ground, m_GroundColorGradient, time);
        Tint(m_Cutaways, m_CutawayColorGradient, time);
    }

    private static void Tint(SpriteRenderer?[] inSprites, Gradient inGradient, float inTime)
    {
        if (inSprites.Length == 0)
            return;
        Color color = inGradient.Evaluate(inTime);
        foreach (SpriteRenderer? sprite in inSprites)
        {
            if (sprite != null)
                sprite.Color = color;
        }
    }
}
