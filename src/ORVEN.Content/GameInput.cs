using ORVEN.Patches;
using Stage;
using Stage.EventSystems;

namespace ORVEN.Content;

/// <summary>
/// The game's pointer input: an event system with the game's input module (touches before the
/// mouse, no key navigation, nothing selected after a click). Interface canvases reach it through
/// their graphic raycasters, the office through the world camera's physics raycaster: one path,
/// so every pointer event reaches an object once.
/// </summary>
public static class GameInput
{
    public static EventSystem AddEventSystem(SceneObject inObject)
    {
        EventSystem events = inObject.Add<EventSystem>();
        inObject.Add<FixedInputModule>();
        return events;
    }
}
