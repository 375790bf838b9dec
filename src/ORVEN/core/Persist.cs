using Stage;

namespace ORVEN.Core;

/// <summary>Keeps its object (a root) alive across scene loads from the moment the object starts.</summary>
public sealed class Persist : SceneComponent
{
    protected override void OnFirstFrame() => SceneObject.KeepAcrossScenes();
}
