/*
 * Caches curve outputs for one user at a time, so that unchanged parameters cost no curve
 * evaluation. Initialize attaches the curves and clears the cache, Evaluate applies them, and
 * Shutdown detaches them so that Evaluate does nothing. The two arrays run parallel to the curves
 * and only ever grow, so they may be longer than the current data.
 */
using ORVEN.Audio.Format;

namespace ORVEN.Audio;

/// <summary>
/// Applies real-time curves to settings. A curve is re-evaluated only when its parameter's raw
/// value changes; mute and pause follow the raw value itself.
/// </summary>
public sealed class RealtimeCurveMonitor
{
    private RealtimeCurveData[]? m_Data;
    private float[] m_LastKnownParamValues = new float[2];
    private float[] m_LastParamCurveValues = new float[2];

    public void Initialize(RealtimeCurveData[]? inData, AudioParamSet? inParam = null)
    {
        m_Data = inData;
        int count = inData?.Length ?? 0;
        if (m_LastKnownParamValues.Length < count)
        {
            m_LastKnownParamValues = new float[count];
            m_LastParamCurveValues = new float[count];
        }
        for (int i = 0; i < count; i++)
        {
            // NaN differs from every value, so the first Evaluate computes each curve and
            // overwrites the 1 below.
            m_LastKnownParamValues[i] = float.NaN;
            m_LastParamCurveValues[i] = 1f;
        }
    }

    public void Evaluate(AudioParamSet inParams, ref RuntimeSettings ioSettings)
    {
        RealtimeCurveData[]? data = m_Data;
        if (data == null)
            return;
        for (int i = 0; i < data.Length; i++)
        {
            RealtimeCurveData curve = data[i];
            float raw = inParams.GetRaw(curve.ParamID);
            if (raw != m_LastKnownParamValues[i])
            {
                m_LastKnownParamValues[i] = raw;
                m_LastParamCurveValues[i] = curve.Curve.Evaluate(raw);
            }
            // Runs for cached values too, because the caller starts each evaluation from fresh
            // settings.
            RuntimeSettings.Apply(ref ioSettings, curve.Target, m_LastParamCurveValues[i], raw);
        }
    }

    public void Shutdown() => m_Data = null;
}
