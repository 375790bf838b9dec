using System.Globalization;
using Stage.Audio;

namespace ORVEN.Host;

/// <summary>The host's <c>--audio FILE</c>: the run's mix written to a WAV file.</summary>
public static class AudioRecording
{
    /// <summary>Printed before the game boots when the sound is written: where it goes.</summary>
    public const string SOUND = "[Host] Sound goes to {0}";

    /// <summary>
    /// Makes the options' file (none when the options ask for none). False, told on the writer,
    /// when it cannot be made: nothing is played then.
    /// </summary>
    public static bool TryOpen(HostOptions inOptions, TextWriter inOut, TextWriter inError, out WavRecorder? outRecorder)
    {
        outRecorder = null;
        if (inOptions.Audio is not { } file)
            return true;
        try
        {
            outRecorder = new WavRecorder(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            inError.WriteLine($"--audio: the file \"{file}\" cannot be written: {e.Message}");
            return false;
        }
        inOut.WriteLine(string.Format(CultureInfo.InvariantCulture, SOUND, outRecorder.Path));
        return true;
    }
}
