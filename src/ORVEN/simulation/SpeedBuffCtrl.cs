namespace ORVEN.Simulation;

/// <summary>A refreshment station and the kind of drink it serves.</summary>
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
