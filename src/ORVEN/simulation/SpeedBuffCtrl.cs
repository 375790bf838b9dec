namespace ORVEN.Simulation;

/// <summary>A refreshment station. Only the kind of drink is declared here; the station's behaviour comes with the player's Part.</summary>
public partial class SpeedBuffCtrl
{
    public enum ItemType
    {
        Water = 0,
        Coffee = 1,
    }

    protected ItemType m_Type;

    public ItemType Type => m_Type;
}
