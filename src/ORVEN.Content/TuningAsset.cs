using ORVEN.Core;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The tuning asset: the constructor's defaults plus what only the asset carries, an arrival curve
/// for every day and for the tutorial day (each reaching 1 at the end of the arrival span) and the
/// extra clients per advertising level.
/// </summary>
public static class TuningAsset
{
    public static GameSettings Build()
    {
        var settings = new GameSettings();
        settings.m_SpawnCurves =
        [
            AnimationCurve.Linear(0f, 0f, 1f, 1f),                                        // day 1: even arrivals
            Arrivals(0.25f, 0.35f, 0.75f, 0.80f),                                // day 2
            Arrivals(0.20f, 0.35f, 0.60f, 0.70f),                                // day 3: an early rush
            Arrivals(0.30f, 0.25f, 0.70f, 0.75f),                                // day 4: a slow start
            Arrivals(0.20f, 0.30f, 0.50f, 0.60f),                                // day 5
            Arrivals(0.25f, 0.40f, 0.60f, 0.65f),                                // day 6
            Arrivals(0.15f, 0.30f, 0.55f, 0.75f),                                // day 7: a busy morning
        ];
        // The tutorial day spaces its two clients out.
        settings.m_TutorialSpawnCurve = Straight((0f, 0f), (0.1f, 0.5f), (0.9f, 0.5f), (1f, 1f));
        settings.m_AdditionalClientsPerAdLevel = [1, 2, 3];
        return settings;
    }

    private static AnimationCurve Arrivals(float inT1, float inV1, float inT2, float inV2) =>
        Straight((0f, 0f), (inT1, inV1), (inT2, inV2), (1f, 1f));

    /// <summary>Straight segments between the points: each key's tangents are the slopes of its two segments.</summary>
    private static AnimationCurve Straight(params (float Time, float Value)[] inPoints)
    {
        var keys = new Keyframe[inPoints.Length];
        for (int i = 0; i < inPoints.Length; i++)
        {
            float slopeIn = i > 0 ? Slope(inPoints[i - 1], inPoints[i]) : 0f;
            float slopeOut = i < inPoints.Length - 1 ? Slope(inPoints[i], inPoints[i + 1]) : 0f;
            keys[i] = new Keyframe(inPoints[i].Time, inPoints[i].Value, slopeIn, slopeOut);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float Time, float Value) inA, (float Time, float Value) inB) =>
        (inB.Value - inA.Value) / (inB.Time - inA.Time);
}
