using Stage;
using Stage.Routines;

namespace ORVEN.Audio;

/// <summary>Value tweens of the audio engine (fades, parameter transitions), run on the audio manager.</summary>
internal static class AudioTween
{
    public static Routine Start(SceneComponent inHost, ITweenData inData, float inDuration, Curve inCurve, bool inbRevertOnCancel)
    {
        var settings = new TweenSettings(inDuration, inCurve);
        if (inbRevertOnCancel)
            settings = settings.RevertOnCancel();
        return new Tween(inData, settings).Play(inHost);
    }
}
