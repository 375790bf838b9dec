using ORVEN.Core.Content;
using Stage;

namespace ORVEN.Core;

/// <summary>
/// The data root's shared content: the full database and the tuning. The boot fills them; until the
/// start-up code takes this class over, tests and tools set them through <see cref="SetContent"/>.
/// </summary>
public partial class DataCtrl
{
    [ResetOnShutdown] private static GameDB? s_DB;
    [ResetOnShutdown] private static GameSettings? s_Config;

    /// <summary>The full, unfiltered, resolved content database.</summary>
    public static GameDB? DB => s_DB;

    /// <summary>The tuning asset; null when it could not be loaded.</summary>
    public static GameSettings? Config => s_Config;

    internal static void SetContent(GameDB? inDB, GameSettings? inConfig)
    {
        s_DB = inDB;
        s_Config = inConfig;
    }
}
