using Stage.Rendering;

namespace Stage.Capture;

/// <summary>
/// Writes screen captures to their files in the render phase, after the compositor has composed
/// the frame. A capture that cannot be written is logged and dropped.
/// </summary>
public sealed class ScreenCaptureSystem : EngineSystem
{
    private readonly List<(ScreenCaptureRequest Request, string Path)> m_Pending = new();

    public override FramePhase Phase => FramePhase.Render;

    // After the compositor, which completes its captures in the same phase.
    public override int Order => 100;

    public int PendingCount => m_Pending.Count;

    internal void Request(string inPath) => m_Pending.Add((Compositor.Current.CaptureScreenAsync(), inPath));

    public override void Step()
    {
        for (int i = 0; i < m_Pending.Count; i++)
        {
            (ScreenCaptureRequest request, string path) = m_Pending[i];
            if (!request.IsDone)
                continue;
            m_Pending.RemoveAt(i--);
            try
            {
                byte[] png = request.Texture!.EncodeToPNG();
                string temp = path + ".tmp";
                File.WriteAllBytes(temp, png);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[ScreenCapture] Unable to write " + path + ": " + e.Message);
            }
        }
    }
}
