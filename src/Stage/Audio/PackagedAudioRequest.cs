namespace Stage.Audio;

/// <summary>A load of a packaged audio resource; yield it in a routine or poll <see cref="AsyncOperation.IsDone"/>.</summary>
public sealed class PackagedAudioRequest : AsyncOperation
{
    internal PackagedAudioRequest(string inPath) => Path = inPath;

    public string Path { get; }

    /// <summary>The raw bytes (a bytes load), or null when nothing is at the path.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The clip (a clip load), or null when nothing decodable is at the path.</summary>
    public AudioClip? Clip { get; private set; }

    internal void SetBytes(byte[]? inBytes) => Bytes = inBytes;

    internal void SetClip(AudioClip? inClip) => Clip = inClip;
}
