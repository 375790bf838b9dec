namespace Stage.HostPage;

/// <summary>
/// The web page that hosts the game, when there is one. The game calls the page's functions by
/// name with zero or one string argument; the page answers through
/// <see cref="HostPageBridge.SendToGame"/>.
/// </summary>
public interface IHostPage
{
    /// <summary>False when the game runs outside a page: calls go nowhere.</summary>
    bool IsPresent { get; }

    void Call(string inFunction);

    void Call(string inFunction, string inArgument);
}
