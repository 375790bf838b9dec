using ORVEN.Audio.Format;

namespace ORVEN.Audio;

/// <summary>
/// Applies a state parameter's per-state value to settings, blending on a state change with the
/// parameter's own transition progress. Mute and pause jump.
/// </summary>
public sealed class StateChangeMonitor
{
    private StateChangeData? m_Data;
    private int m_TargetState;
    private float m_StartingValue;
    private float m_CurrentValue;
    private float m_TargetValue;

    public float CurrentValue => m_CurrentValue;

    public void Initialize(StateChangeData inData, AudioParamSet inParam)
    {
        m_Data = inData;
        m_TargetState = inParam.GetState(inData.ParamID);
        m_StartingValue = m_CurrentValue = m_TargetValue = inData.GetTargetValue(m_TargetState);
    }

    /// <summary>
    /// Starts one monitor per state change of a pooled voice, growing the array when it is too
    /// short. Monitors past the states are left as they are: callers walk only the first ones.
    /// </summary>
    internal static void InitializeAll(ref StateChangeMonitor[] ioMonitors, StateChangeData[] inStates, AudioParamSet inParams)
    {
        if (ioMonitors.Length < inStates.Length)
        {
            int old = ioMonitors.Length;
            System.Array.Resize(ref ioMonitors, inStates.Length);
            for (int i = old; i < inStates.Length; i++)
                ioMonitors[i] = new StateChangeMonitor();
        }
        for (int i = 0; i < inStates.Length; i++)
            ioMonitors[i].Initialize(inStates[i], inParams);
    }

    public void Evaluate(AudioParamSet inParams, ref RuntimeSettings ioSettings)
    {
        StateChangeData? data = m_Data;
        if (data == null)
            return;
        int state = inParams.GetState(data.ParamID);
        if (state != m_TargetState)
        {
            m_TargetState = state;
            m_TargetValue = data.GetTargetValue(state);
            if (data.Target is RealtimeParamTarget.Mute or RealtimeParamTarget.Pause)
                m_StartingValue = m_CurrentValue = m_TargetValue;
            else
                m_StartingValue = m_CurrentValue;
        }
        if (m_CurrentValue != m_TargetValue)
            m_CurrentValue = m_StartingValue + (m_TargetValue - m_StartingValue) * inParams.GetTransition(data.ParamID);
        RuntimeSettings.Apply(ref ioSettings, data.Target, m_CurrentValue, m_CurrentValue);
    }

    public void Shutdown()
    {
        m_TargetState = 0;
        m_StartingValue = m_CurrentValue = m_TargetValue = 0f;
        m_Data = null;
    }
}
