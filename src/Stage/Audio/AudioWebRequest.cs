using Stage.Assets;
using Stage.Util;

namespace Stage.Audio;

/// <summary>
/// A fetch of a file by URL: a "file:" URL or a plain path (relative paths are taken under the
/// streaming-assets folder, and refused when they would leave it). There is no network: any other
/// scheme fails. The file is read when the request is made, at most <see cref="MAX_FILE_BYTES"/>,
/// but like every asynchronous load the request reports done no earlier than the next frame.
/// </summary>
public sealed class AudioWebRequest : IDisposable
{
    /// <summary>Largest file a request reads: twelve minutes of CD-quality WAV.</summary>
    public const int MAX_FILE_BYTES = 128 * 1024 * 1024;

    private readonly int m_StartFrame;
    private readonly AudioClip? m_Clip;
    private readonly byte[]? m_Bytes;
    private bool m_Disposed;

    private AudioWebRequest(string inUrl, bool inDecodeAudio)
    {
        Url = inUrl;
        m_StartFrame = Clock.FrameCount;
        try
        {
            string path = ToLocalPath(inUrl);
            if (!File.Exists(path))
            {
                Error = "HTTP/1.1 404 Not Found";
                return;
            }
            byte[] bytes = BoundedFile.ReadAllBytes(path, MAX_FILE_BYTES);
            if (!inDecodeAudio)
            {
                m_Bytes = bytes;
                return;
            }
            if (!WavDecoder.LooksLikeWav(bytes))
            {
                Error = "Unable to decode audio: unsupported format";
                return;
            }
            m_Clip = WavDecoder.Decode(bytes, System.IO.Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or FormatException or UriFormatException
            or NotSupportedException or ArgumentException)
        {
            Error = exception.Message;
        }
    }

    public string Url { get; }

    public bool IsDone => m_Disposed || Clock.FrameCount > m_StartFrame;

    /// <summary>The error text, or null when the fetch succeeded.</summary>
    public string? Error { get; }

    public bool IsError => Error != null;

    /// <summary>The fetched bytes (only for <see cref="Get"/>), once done.</summary>
    public byte[]? Bytes => IsDone && !m_Disposed ? m_Bytes : null;

    /// <summary>The decoded clip (only for <see cref="GetAudioClip"/>), once done; a 2D, fully decoded clip.</summary>
    public AudioClip? Clip => IsDone && !m_Disposed ? m_Clip : null;

    public static AudioWebRequest Get(string inUrl) => new(inUrl, false);

    public static AudioWebRequest GetAudioClip(string inUrl) => new(inUrl, true);

    /// <summary>A path as a "file:" URL.</summary>
    public static string PathToUrl(string inPath) => new Uri(System.IO.Path.GetFullPath(inPath)).AbsoluteUri;

    public void Dispose() => m_Disposed = true;

    private static string ToLocalPath(string inUrl)
    {
        if (Uri.TryCreate(inUrl, UriKind.Absolute, out Uri? uri) && uri.Scheme.Length > 1)
        {
            if (!uri.IsFile)
                throw new NotSupportedException("Cannot fetch " + uri.Scheme + " URLs: no network is available.");
            return uri.LocalPath;
        }
        if (System.IO.Path.IsPathRooted(inUrl))
            return inUrl;
        return StreamingAssets.Combine(inUrl);
    }
}
