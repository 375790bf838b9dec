using ORVEN.Core.State;

namespace ORVEN.Core;

/// <summary>
/// The saved game. Only what the tuning and the statistics read is here; the save-data code adds the
/// header, the serialization and the operations.
/// </summary>
public partial class SaveState
{
    private GameMode m_Mode;
    private int m_Day;
    private FirmState m_Firm = new();
    private SpawnerState m_Spawner = new();
    private GameStats m_Stats = new();

    public GameMode Mode { get => m_Mode; set => m_Mode = value; }
    public int Day { get => m_Day; set => m_Day = value; }
    public FirmState Firm { get => m_Firm; set => m_Firm = value; }
    public SpawnerState Spawner { get => m_Spawner; set => m_Spawner = value; }
    public GameStats Stats { get => m_Stats; set => m_Stats = value; }
}
