/*
 * Converts between linear gain and decibels, treating -144 dB as silence (linear 0).
 */
namespace ORVEN.Audio;

public static class AudioUtils
{
    public static float LinearToDecibel(float inLinear) => inLinear <= 0f ? -144f : 20f * MathF.Log10(inLinear);

    public static float DecibalToLinear(float inDecibel) => inDecibel <= -144f ? 0f : MathF.Pow(10f, inDecibel / 20f);
}
