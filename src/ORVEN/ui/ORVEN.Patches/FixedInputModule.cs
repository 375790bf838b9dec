using Stage;
using Stage.EventSystems;

namespace ORVEN.Patches;

/// <summary>
/// The game's input module: touches first, then the mouse, with no key or gamepad navigation, no
/// automatic selection and the selection cleared after every mouse release (the shared pointer
/// steps). It is supported where there is a mouse or a touch screen (or when forced), and asks to
/// take over only while a finger is down (or when forced); with the mouse alone it still runs,
/// because the event system starts the first supported module when none is running.
/// </summary>
public sealed class FixedInputModule : PointerInputModule
{
    internal bool m_ForceModuleActive;

    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    public override void Process() => ProcessPointers();

    public override bool ShouldActivateModule() => base.ShouldActivateModule() && (m_ForceModuleActive || InputSystem.TouchCount > 0);

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        EventSystem.SetSelectedGameObject(null, EventSystem.BaseEventDataCache);
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || InputSystem.MousePresent || InputSystem.TouchSupported;
}
