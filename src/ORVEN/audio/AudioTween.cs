using System.Collections;
using Stage;
using Stage.Routines;

namespace ORVEN.Audio;

/// <summary>
/// Value tweens of the audio engine (fades, parameter transitions), run as routines on the audio
/// manager. Progress follows the scaled frame time; the first value is applied inside the start.
/// </summary>
internal static class AudioTween
{
    internal interface ITween
    {
        void OnTweenStart();
        void ApplyTween(float inPercent);
        void OnTweenEnd();
    }

    public static float Evaluate(AudioCurve inCurve, float inT)
    {
        const float BACK = 1.70158f;
        float t = inT;
        switch (inCurve)
        {
            case AudioCurve.Smooth: return t * t * (3f - 2f * t);
            case AudioCurve.QuadIn: return t * t;
            case AudioCurve.QuadOut: return 1f - (1f - t) * (1f - t);
            case AudioCurve.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case AudioCurve.CubicIn: return t * t * t;
            case AudioCurve.CubicOut: { float u = 1f - t; return 1f - u * u * u; }
            case AudioCurve.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case AudioCurve.BackIn: return t * t * ((BACK + 1f) * t - BACK);
            case AudioCurve.BackOut: { float u = t - 1f; return u * u * ((BACK + 1f) * u + BACK) + 1f; }
            default: return t;
        }
    }

    public static Routine Start(SceneComponent inHost, ITween inTween, float inDuration, AudioCurve inCurve, bool inbRevertOnCancel, Action? inAfterEnd = null) =>
        Routine.Start(inHost, Run(inTween, inDuration, inCurve, inbRevertOnCancel, inAfterEnd));

    /// <summary>
    /// Steps the tween once per frame. Stopping the routine disposes it: a tween that reverts on
    /// cancel then puts back its starting value.
    /// </summary>
    public static IEnumerator Run(ITween inTween, float inDuration, AudioCurve inCurve, bool inbRevertOnCancel, Action? inAfterEnd)
    {
        bool finished = false;
        inTween.OnTweenStart();
        try
        {
            if (inDuration > 0f)
            {
                inTween.ApplyTween(Evaluate(inCurve, 0f));
                float elapsed = 0f;
                while (true)
                {
                    yield return null;
                    elapsed += Clock.DeltaTime;
                    if (elapsed >= inDuration)
                        break;
                    inTween.ApplyTween(Evaluate(inCurve, elapsed / inDuration));
                }
            }
            inTween.ApplyTween(Evaluate(inCurve, 1f));
            finished = true;
            inTween.OnTweenEnd();
        }
        finally
        {
            if (!finished && inbRevertOnCancel)
                inTween.ApplyTween(Evaluate(inCurve, 0f));
        }
        inAfterEnd?.Invoke();
    }
}
