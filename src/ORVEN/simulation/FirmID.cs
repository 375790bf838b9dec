namespace ORVEN.Simulation;

/// <summary>Whose trial: the player's firm, or the rival that takes the clients the player sent away.</summary>
public enum FirmID
{
    Player = 0,
    Rival = 1,
}
