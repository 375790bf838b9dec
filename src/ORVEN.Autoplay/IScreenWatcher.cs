namespace ORVEN.Autoplay;

/// <summary>
/// Something that looks at the screens beside the automatic player (the host's pictures of each
/// screen): it looks after each frame before the player does, and while it is busy every piece of
/// the player waits, so the player does not take away a screen it is still looking at.
/// </summary>
public interface IScreenWatcher
{
    /// <summary>Looks at the screens after a frame.</summary>
    void Frame();

    /// <summary>Whether the player waits.</summary>
    bool Busy { get; }
}
