using ORVEN.Core;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The office's time-of-day look: a morning sky that warms through the afternoon into dusk and
/// night, the ground and cutaway walls darkening with it, and the buildings outside lighting
/// their windows (their night look) as the sun goes. The office scene hands its sprites in.
/// </summary>
public static class OfficeTint
{
    public static readonly Color MORNING_SKY = new(0.55f, 0.78f, 0.95f);
    public static readonly Color NIGHT_SKY = new(0.08f, 0.1f, 0.25f);

    public static TimeOfDayCtrl Add(SceneObject inObject, SpriteRenderer[] inSky, SpriteRenderer[] inGround,
        TimeOfDayCtrl.ToggleBuilding[] inBuildings, SpriteRenderer[] inCutaways)
    {
        TimeOfDayCtrl tint = inObject.Add<TimeOfDayCtrl>();
        tint.m_Sky = inSky;
        tint.m_Ground = inGround;
        tint.m_Buildings = inBuildings;
        tint.m_Cutaways = inCutaways;
        // The morning lingers and the evening comes quickly.
        tint.m_DayShiftCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.35f, 1f, 1f), new Keyframe(1f, 1f));
        tint.m_SkyColorGradient = Gradient(
            new GradientColorKey(MORNING_SKY, 0f),
            new GradientColorKey(new Color(0.6f, 0.82f, 0.98f), 0.35f),
            new GradientColorKey(new Color(0.98f, 0.62f, 0.38f), 0.7f),
            new GradientColorKey(new Color(0.42f, 0.28f, 0.5f), 0.85f),
            new GradientColorKey(NIGHT_SKY, 1f));
        tint.m_GroundColorGradient = Gradient(
            new GradientColorKey(Color.White, 0f),
            new GradientColorKey(new Color(1f, 0.9f, 0.8f), 0.7f),
            new GradientColorKey(new Color(0.35f, 0.38f, 0.5f), 1f));
        tint.m_CutawayColorGradient = Gradient(
            new GradientColorKey(Color.White, 0f),
            new GradientColorKey(new Color(1f, 0.93f, 0.85f), 0.7f),
            new GradientColorKey(new Color(0.55f, 0.55f, 0.68f), 1f));
        tint.m_BuildingColorGradient = Gradient(
            new GradientColorKey(Color.White, 0f),
            new GradientColorKey(new Color(1f, 0.85f, 0.7f), 0.7f),
            new GradientColorKey(new Color(0.3f, 0.32f, 0.45f), 1f));
        // The windows light up from late afternoon and the night look is whole by nightfall.
        tint.m_BuildingNightShiftCurve = new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.6f, 0f), new Keyframe(0.9f, 1f), new Keyframe(1f, 1f));
        return tint;
    }

    private static Gradient Gradient(params GradientColorKey[] inKeys)
    {
        var gradient = new Gradient();
        gradient.SetKeys(inKeys, [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }
}
