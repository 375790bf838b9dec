namespace ORVEN.Online;

/// <summary>
/// The account the service reports for the player: its login state, the id that keys the
/// player's local data and the name the game shows. The default is nobody logged in.
/// </summary>
public readonly record struct WebAccount(WebCtrl.LoginStatus Status, string? UserID, string? DisplayName);
