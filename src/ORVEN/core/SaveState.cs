using ORVEN.Core.Content;
using ORVEN.Core.State;

namespace ORVEN.Core;

/// <summary>
/// The saved game. Only what the tuning, the statistics, the firm rules and the user settings read
/// is here; the save-data code adds the header, the serialization and the operations.
/// </summary>
public partial class SaveState
{
    private GameMode m_Mode;
    private int m_Day;
    private FirmState m_Firm = new();
    private SpawnerState m_Spawner = new();
    private UpgradesHistory m_Upgrades = new();
    private GameStats m_Stats = new();
    private UserSettings m_Settings = new();

    public GameMode Mode { get => m_Mode; set => m_Mode = value; }
    public int Day { get => m_Day; set => m_Day = value; }
    public FirmState Firm { get => m_Firm; set => m_Firm = value; }
    public SpawnerState Spawner { get => m_Spawner; set => m_Spawner = value; }
    public UpgradesHistory Upgrades { get => m_Upgrades; set => m_Upgrades = value; }
    public GameStats Stats { get => m_Stats; set => m_Stats = value; }

    /// <summary>The settings the game was last saved with; the Remote ones are the game's own.</summary>
    public UserSettings Settings { get => m_Settings; set => m_Settings = value; }

    /// <summary>Looks up the firm's and the spawner's content; both always run, so every missing id is logged.</summary>
    public bool Resolve(GameDB inDB)
    {
        bool firm = m_Firm.Resolve(inDB);
        bool spawner = m_Spawner.Resolve(inDB);
        return firm && spawner;
    }
}
