namespace Stage.Gui;

/// <summary>
/// A behaviour with an immediate-mode GUI pass: <see cref="OnGui"/> runs once per frame, in the
/// render phase, while the component is active and enabled, in the order the components were
/// enabled. Labels drawn there are kept as the frame's GUI record until the next pass.
/// </summary>
public abstract class GuiComponent : SceneComponent
{
    /// <summary>False tells the engine this component needs no automatic layout pass.</summary>
    public bool UseGuiLayout { get; set; } = true;

    protected abstract void OnGui();

    internal void InvokeGui() => OnGui();

    protected override void OnEnabled() => Engine.Current.System<GuiSystem>().Add(this);

    protected override void OnDisabled()
    {
        if (Engine.IsRunning)
            Engine.Current.System<GuiSystem>().Remove(this);
    }
}
