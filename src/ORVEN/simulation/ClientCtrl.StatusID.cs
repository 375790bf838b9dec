namespace ORVEN.Simulation;

public partial class ClientCtrl
{
    /// <summary>Why and whether a client leaves.</summary>
    public enum StatusID
    {
        Normal = 0,
        Lawyer = 1,
        NoRight = 2,
        Raging = 3,
        RagingNoSeat = 4,
        Tomorrow = 5,
    }
}
