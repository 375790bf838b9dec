using System.Numerics;
using ORVEN.Core;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The office's time-of-day look: a morning sky that warms through the afternoon into dusk and
/// night, the ground and cutaway walls darkening with it, and the buildings outside lighting
/// their windows (their night look) as the sun goes. <see cref="Build"/> makes the view outside
/// the office with it; <see cref="Add"/> tints sprites an office scene brings.
/// </summary>
public static class OfficeTint
{
    public const string NAME = "TimeOfDay";
    public static readonly Color MORNING_SKY = new(0.55f, 0.78f, 0.95f);
    public static readonly Color NIGHT_SKY = new(0.08f, 0.1f, 0.25f);

    private static readonly Color BRICK = new(0.86f, 0.84f, 0.8f);
    private static readonly Color DARK_WINDOW = new(0.35f, 0.4f, 0.48f);
    private static readonly Color NIGHT_WALL = new(0.2f, 0.22f, 0.3f);
    private static readonly Color LIT_WINDOW = new(1f, 0.86f, 0.45f);

    /// <summary>
    /// The sky behind everything, the ground, two buildings across the street and the cutaway
    /// wall in front, under one root, drawn in light shades for the tint to colour.
    /// </summary>
    public static TimeOfDayCtrl Build()
    {
        var root = new SceneObject(NAME);
        SpriteRenderer sky = Sprite(root, "Sky", new Drawing(64, 32).Rect(0, 0, 63, 31, Color.White), new Vector3(0f, 1f, 0f), 10f, -100);
        SpriteRenderer ground = Sprite(root, "Ground", new Drawing(64, 8).Rect(0, 0, 63, 7, Color.White), new Vector3(0f, -4f, 0f), 10f, -90);
        var buildings = new TimeOfDayCtrl.ToggleBuilding[2];
        for (int i = 0; i < buildings.Length; i++)
        {
            var position = new Vector3(-3f + i * 6f, -1f, 0f);
            buildings[i] = new TimeOfDayCtrl.ToggleBuilding
            {
                Day = Sprite(root, "Building " + i, BuildingArt(false), position, 2f, -80),
                Night = Sprite(root, "Building " + i + " at night", BuildingArt(true), position, 2f, -79),
            };
        }
        SpriteRenderer cutaway = Sprite(root, "Cutaway", new Drawing(64, 4).Rect(0, 0, 63, 3, Color.White), new Vector3(0f, -4.5f, 0f), 10f, -70);
        return Add(root, [sky], [ground], buildings, [cutaway]);
    }

    /// <summary>A building across the street, its windows dark by day and lit at night.</summary>
    internal static Drawing BuildingArt(bool inbNight)
    {
        Color wall = inbNight ? NIGHT_WALL : BRICK, window = inbNight ? LIT_WINDOW : DARK_WINDOW;
        var drawing = new Drawing(32, 48).Rect(0, 0, 31, 47, wall);
        for (int y = 6; y < 44; y += 10)
            for (int x = 5; x < 28; x += 9)
                drawing.Rect(x, y, x + 4, y + 5, window);
        return drawing;
    }

    private static SpriteRenderer Sprite(SceneObject inRoot, string inName, Drawing inDrawing, Vector3 inPosition, float inScale, int inOrder)
    {
        var sprite = new SceneObject(inName, inRoot);
        sprite.Transform.LocalPosition = inPosition;
        sprite.Transform.LocalScale = new Vector3(inScale, inScale, 1f);
        SpriteRenderer renderer = sprite.Add<SpriteRenderer>();
        renderer.Sprite = inDrawing.ToSprite(inName);
        renderer.SortingOrder = inOrder;
        return renderer;
    }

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
