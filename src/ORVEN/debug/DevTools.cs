using ORVEN.Debug;
using Stage;

namespace ORVEN;

/// <summary>Holds the scene's full console and frame-rate overlay; it does nothing itself.</summary>
public sealed class DevTools : SceneComponent
{
    public DebugConsole? m_FullDebugConsole;
    public MinimalDebugConsole? m_FPSCounter;
}
