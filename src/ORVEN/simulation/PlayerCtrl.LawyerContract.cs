namespace ORVEN.Simulation;

// What a lawyer uses of the player's character, until the player's own code holds it.
public partial class PlayerCtrl
{
    internal ClientCtrl? m_CurrentClient;

    /// <summary>The client the player carries to a lawyer, or none.</summary>
    public ClientCtrl? CurrentClient => m_CurrentClient;

    public bool HasClient => m_CurrentClient != null;
}
