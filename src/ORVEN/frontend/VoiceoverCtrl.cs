using ORVEN.Core.State;
using ORVEN.Core;
using Stage;

namespace ORVEN.Frontend;

/// <summary>
/// The voice-over controller of the game scene. Until the voice-over is built it loads no samples.
///
/// Hooks: when it starts (before its first frame) it links itself to the game root.
/// </summary>
public sealed partial class VoiceoverCtrl : SceneComponent
{
    protected override void OnFirstFrame() => GameCtrl.Link(this);

    /// <summary>Loads the case voice lines of the day's clients; nothing yet.</summary>
    public void LoadClientVO(List<ClientState> inClients) { }
}
