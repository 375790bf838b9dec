/*
 * Sets the contract for parameter values of several kinds: bool, int, float, enum, state and
 * realtime. Each operation comes as a pair of overloads, and the type of the first argument
 * decides whether it is taken as a name or an id.
 */
using Stage.Routines;
namespace ORVEN.Audio;

/// <summary>A set of audio parameter values, written and read by name or by hashed id.</summary>
public interface IAudioParamSet
{
    void ClearOverride(string inParamName);
    void ClearOverride(int inParamID);
    void Reset(string inParamName);
    void Reset(int inParamID);
    void SetBool(string inParamName, bool inbValue);
    void SetBool(int inParamID, bool inbValue);
    bool GetBool(string inParamName);
    bool GetBool(int inParamID);
    void SetInt(string inParamName, int inValue);
    void SetInt(int inParamID, int inValue);
    int GetInt(string inParamName);
    int GetInt(int inParamID);
    void SetFloat(string inParamName, float inValue);
    void SetFloat(int inParamID, float inValue);
    float GetFloat(string inParamName);
    float GetFloat(int inParamID);
    void SetEnum(string inParamName, int inValue);
    void SetEnum(int inParamID, int inValue);
    /// <summary>
    /// The constraint admits only enum types, so callers pass a member directly; GetEnum returns an
    /// int, which they cast back.
    /// </summary>
    void SetEnum<T>(string inParamName, T inValue) where T : struct, Enum;
    void SetEnum<T>(int inParamID, T inValue) where T : struct, Enum;
    int GetEnum(string inParamName);
    int GetEnum(int inParamID);
    /// <summary>
    /// Leaving out the last argument passes false, so a caller has to ask explicitly for the
    /// transition to be skipped.
    /// </summary>
    void SetState(string inParamName, int inValue, bool inbSkipTransition = false);
    void SetState(int inParamID, int inValue, bool inbSkipTransition = false);
    void SetState<T>(string inParamName, T inValue, bool inbSkipTransition = false) where T : struct, Enum;
    void SetState<T>(int inParamID, T inValue, bool inbSkipTransition = false) where T : struct, Enum;
    int GetState(string inParamName);
    int GetState(int inParamID);
    void ResetState(string inParamName, bool inbSkipTransition = false);
    void ResetState(int inParamID, bool inbSkipTransition = false);
    /// <summary>
    /// With the optional arguments left out, the duration is 0 and the curve is the default value
    /// of Curve, so a timed change needs a duration.
    /// </summary>
    void SetRealtime(string inParamName, float inValue, float inTransitionDuration = 0f, Curve inTransitionCurve = default);
    void SetRealtime(int inParamID, float inValue, float inTransitionDuration = 0f, Curve inTransitionCurve = default);
    void ResetRealtime(string inParamName, float inTransitionDuration = 0f, Curve inTransitionCurve = default);
    void ResetRealtime(int inParamID, float inTransitionDuration = 0f, Curve inTransitionCurve = default);
    float GetRealtime(string inParamName);
    float GetRealtime(int inParamID);
}
