using ORVEN.Debug;
using Stage;

namespace ORVEN.Tests.Debug;

/// <summary>A debug object that adds the given lines for its scene object.</summary>
internal sealed class LabelledObject(SceneObject inObject, params (string Key, object? Value)[] inValues) : IConsoleDebugObject
{
    public SceneObject Object { get; } = inObject;

    public void RenderDebugText(ConsoleDebugRenderer inRenderer)
    {
        foreach ((string key, object? value) in inValues)
            inRenderer.AddValue(Object, key, value);
    }
}
