namespace ORVEN.Debug;

/// <summary>A scene object that labels itself while the console's debug-object panel is open.</summary>
public interface IConsoleDebugObject
{
    void RenderDebugText(ConsoleDebugRenderer inRenderer);
}
