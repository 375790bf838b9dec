using ORVEN.UI.Screens;
using Stage;

namespace ORVEN.Autoplay;

/// <summary>
/// Holds every piece of the automatic player at once — the office's scripted player, the players
/// that live in the scenes and the host's own — while the host says so: a picture of a screen that
/// has just shown waits to be taken, and a player that acted first would take the screen away.
/// </summary>
public static class PlayerHold
{
    /// <summary>Asked each time a player is about to act; null holds nobody.</summary>
    [ResetOnShutdown]
    public static Func<bool>? Hold;

    /// <summary>Whether the players wait this frame.</summary>
    public static bool Held => Hold is { } hold && hold();
}
