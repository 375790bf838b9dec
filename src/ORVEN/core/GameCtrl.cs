using Stage;

namespace ORVEN.Core;

/// <summary>
/// The game root through which code reaches the controllers. Only the session's link is here so
/// far; the start-up code makes this the singleton that holds every controller.
/// </summary>
public partial class GameCtrl
{
    [ResetOnShutdown] private static SessionCtrl? s_Session;

    /// <summary>The running session's controller; null until one has linked itself.</summary>
    public static SessionCtrl? Session => s_Session;

    public static void Link(SessionCtrl inSession) => s_Session = inSession;
}
