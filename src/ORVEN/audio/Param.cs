/*
 * Translates between typed values and the single raw float in which a parameter is stored. It
 * keeps only the definition; the current value belongs to the caller, who passes it in. Setters
 * check the kind, clamp and then write through CompareReplace, so true means the stored value
 * really changed. Getters check the kind too and fall back to false or 0.
 */
using ORVEN.Audio.Format;
using Stage;

namespace ORVEN.Audio;

/// <summary>
/// The definition of one parameter: typed reads and writes of a raw float held by the caller,
/// with a kind check (a warning and no change on a mismatch) and clamping to the range.
/// </summary>
public sealed class Param
{
    private ParamData m_Data;

    public Param(ParamData inData) => m_Data = inData;

    public int ID => m_Data.ID;

    public ParamType Type => m_Data.Type;

    public ParamData Data => m_Data;

    public float GetDefault() => m_Data.DefaultValue;

    /// <summary>
    /// Swaps the definition only; a raw value the caller already holds is not clamped to the new
    /// range.
    /// </summary>
    public void Initialize(ParamData inData) => m_Data = inData;

    /// <summary>
    /// Writes the default as it stands, without a kind check or clamping.
    /// </summary>
    public bool Reset(ref float ioValue) => CompareReplace(ref ioValue, m_Data.DefaultValue);

    /// <summary>
    /// A false result means either a wrong kind or a value that was already set. Bools skip the
    /// clamp.
    /// </summary>
    public bool SetBool(ref float ioValue, bool inbValue) =>
        Check(ParamType.Bool, " is not a bool") && CompareReplace(ref ioValue, inbValue ? 1f : 0f);

    public bool GetBool(float inValue) => Check(ParamType.Bool, " is not a bool") && inValue > 0f;

    /// <summary>
    /// The range is in floats, so a maximum of 2.5 stores 2.5 for an input of 3, and GetInt then
    /// reads 2.
    /// </summary>
    public bool SetInt(ref float ioValue, int inValue) =>
        Check(ParamType.Int, " is not an integer") && CompareReplace(ref ioValue, Clamp(inValue));

    public int GetInt(float inValue) => Check(ParamType.Int, " is not an integer") ? Truncate(inValue) : 0;

    public bool SetFloat(ref float ioValue, float inValue) =>
        Check(ParamType.Float, " is not a float") && CompareReplace(ref ioValue, Clamp(inValue));

    public float GetFloat(float inValue) => Check(ParamType.Float, " is not a float") ? inValue : 0f;

    public bool SetEnum(ref float ioValue, int inValue) =>
        Check(ParamType.Enum, " is not an enum") && CompareReplace(ref ioValue, Clamp(inValue));

    public int GetEnum(float inValue) => Check(ParamType.Enum, " is not an enum") ? Truncate(inValue) : 0;

    public bool SetState(ref float ioValue, int inValue) =>
        Check(ParamType.State, " is not a state") && CompareReplace(ref ioValue, Clamp(inValue));

    public int GetState(float inValue) => Check(ParamType.State, " is not a state") ? Truncate(inValue) : 0;

    public bool SetRealtime(ref float ioValue, float inValue) =>
        Check(ParamType.Realtime, " is not a realtime value") && CompareReplace(ref ioValue, Clamp(inValue));

    public float GetRealtime(float inValue) => Check(ParamType.Realtime, " is not a realtime value") ? inValue : 0f;

    public float GetStateTransitionDuration(int inFrom, int inTo) => m_Data.GetStateTransitionDuration(inFrom, inTo);

    public static bool CompareReplace(ref float ioValue, float inReplacement)
    {
        // The comparison is exact, so even the smallest difference counts as a change.
        if (ioValue == inReplacement)
            return false;
        ioValue = inReplacement;
        return true;
    }

    /// <summary>The minimum is tested first, so an inverted range yields its minimum.</summary>
    private float Clamp(float inValue)
    {
        // With an inverted range of Min 5 and Max 1, the value 3 gives 5, but 7 passes this test
        // and gives 1.
        if (inValue < m_Data.Range.Min)
            return m_Data.Range.Min;
        if (inValue > m_Data.Range.Max)
            return m_Data.Range.Max;
        return inValue;
    }

    /// <summary>
    /// Cuts toward zero: 2.9 gives 2 and -2.9 gives -2. NaN is caught first because Math.Clamp
    /// would let it through.
    /// </summary>
    private static int Truncate(float inValue) => float.IsNaN(inValue) ? 0 : (int)Math.Clamp(MathF.Truncate(inValue), int.MinValue, int.MaxValue);

    private bool Check(ParamType inType, string inMessage)
    {
        if (m_Data.Type == inType)
            return true;
        Log.Warning("AudioParam " + Bank.Id(m_Data.ID) + inMessage);
        return false;
    }
}
