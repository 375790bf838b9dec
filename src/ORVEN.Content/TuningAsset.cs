using ORVEN.Core;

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
            Curve.Linear(0f, 0f, 1f, 1f),                                        // day 1: even arrivals
            Arrivals(0.25f, 0.35f, 0.75f, 0.80f),                                // day 2
            Arrivals(0.20f, 0.35f, 0.60f, 0.70f),                                // day 3: an early rush
            Arrivals(0.30f, 0.25f, 0.70f, 0.75f),                                // day 4: a slow start
            Arrivals(0.20f, 0.30f, 0.50f, 0.60f),                                // day 5
            Arrivals(0.25f, 0.40f, 0.60f, 0.65f),                                // day 6
            Arrivals(0.15f, 0.30f, 0.55f, 0.75f),                                // day 7: a busy morning
        ];
        // The tutorial day spaces its two clients out.
        settings.m_TutorialSpawnCurve = new Curve(new Curve.Key(0f, 0f), new Curve.Key(0.1f, 0.5f), new Curve.Key(0.9f, 0.5f), new Curve.Key(1f, 1f));
        settings.m_AdditionalClientsPerAdLevel = [1, 2, 3];
        return settings;
    }

    private static Curve Arrivals(float inT1, float inV1, float inT2, float inV2) =>
        new(new Curve.Key(0f, 0f), new Curve.Key(inT1, inV1), new Curve.Key(inT2, inV2), new Curve.Key(1f, 1f));
}
