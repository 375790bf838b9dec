/*
 * Supplies components that make lifecycle calls observable: Recorder appends each hook to one
 * static journal, so order can be compared across objects, while IdleComponent only counts frames.
 * The journal outlives a test and has to be cleared between them. Label is read when a hook runs,
 * so it may be set after Add.
 */
namespace Stage.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal, tagged with its label.</summary>
public class Recorder : SceneComponent
{
    public static readonly List<string> Journal = new();

    public string Label = "?";
    public Action<Recorder>? OnCreateAction;

    protected override void OnCreate()
    {
        Journal.Add(Label + ".Create");
        // Runs after the entry is written, so anything the action records follows ".Create".
        OnCreateAction?.Invoke(this);
    }

    protected override void OnEnabled() => Journal.Add(Label + ".Enabled");
    protected override void OnFirstFrame() => Journal.Add(Label + ".FirstFrame");
    protected override void OnFrame() => Journal.Add(Label + ".Frame");
    protected override void OnAfterFrame() => Journal.Add(Label + ".AfterFrame");
    protected override void OnDisabled() => Journal.Add(Label + ".Disabled");
    protected override void OnDestroyed() => Journal.Add(Label + ".Destroyed");
    protected override void OnAppQuit() => Journal.Add(Label + ".AppQuit");
}

[ExecutionOrder(-10)]
public sealed class EarlyRecorder : Recorder;

public sealed class IdleComponent : SceneComponent
{
    public int Frames;
    protected override void OnFrame() => Frames++;
}
