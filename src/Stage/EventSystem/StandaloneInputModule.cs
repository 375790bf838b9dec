namespace Stage.EventSystems;

/// <summary>
/// The toolkit's input module: every frame the shared pointer steps of
/// <see cref="PointerInputModule"/> (touches, else the mouse). It is always supported and
/// selects nothing when it starts; leaving it clears every pointer and the selection.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    public override void Process() => ProcessPointers();

    public override bool IsModuleSupported() => true;

    public override void ActivateModule()
    {
        base.ActivateModule();
        if (ForceAutoSelect())
            EventSystem.SetSelectedGameObject(EventSystem.CurrentSelectedGameObject != null
                ? EventSystem.CurrentSelectedGameObject : EventSystem.FirstSelectedGameObject, EventSystem.BaseEventDataCache);
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }
}
