using Stage.Assets;

namespace Stage.Audio;

/// <summary>
/// Audio from the packaged resources (<see cref="Resources"/>), by path without extension: bank
/// files as raw bytes and samples as clips. A registered <see cref="AudioClip"/> is handed out as
/// it is; packaged bytes in WAV form are decoded into a new clip. Loads complete in the completions
/// phase of a later frame, never in the frame that asked.
/// </summary>
public static class PackagedAudio
{
    public static PackagedAudioRequest LoadBytesAsync(string inPath)
    {
        var request = new PackagedAudioRequest(inPath);
        Engine.Current.System<CompletionQueue>().Enqueue(request, () => request.SetBytes(FindBytes(inPath)));
        return request;
    }

    public static PackagedAudioRequest LoadClipAsync(string inPath)
    {
        var request = new PackagedAudioRequest(inPath);
        Engine.Current.System<CompletionQueue>().Enqueue(request, () => request.SetClip(FindClip(inPath)));
        return request;
    }

    /// <summary>Gives back a clip a load handed out: a decoded clip is freed, a registered one stays.</summary>
    public static void Release(AudioClip? inClip)
    {
        if (inClip is null || inClip.IsDestroyed)
            return;
        if (inClip.IsDecodedCopy)
            EngineObject.Destroy(inClip);
        else
            Resources.Unload(inClip);
    }

    private static byte[]? FindBytes(string inPath) => Resources.Load(inPath) switch
    {
        TextAsset text => text.Bytes,
        byte[] bytes => bytes,
        _ => null,
    };

    private static AudioClip? FindClip(string inPath)
    {
        object? asset = Resources.Load(inPath);
        if (asset is AudioClip clip)
            return clip.IsDestroyed ? null : clip;
        if (asset is not TextAsset text)
            return null;
        // The clip keeps the file's bytes until its samples are first read, then only the samples.
        Resources.Unload(text);
        if (!WavDecoder.LooksLikeWav(text.Bytes))
            return null;
        try
        {
            AudioClip decoded = WavDecoder.Decode(text.Bytes, text.Name);
            decoded.IsDecodedCopy = true;
            return decoded;
        }
        catch (FormatException exception)
        {
            Log.Warning("[PackagedAudio] Unable to decode audio at " + inPath + ": " + exception.Message);
            return null;
        }
    }
}
