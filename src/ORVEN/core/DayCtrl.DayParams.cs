
using Stage;

namespace ORVEN.Core;

public partial class DayCtrl
{
    [Flags]
    public enum DayConditions
    {
        None = 0,
        Tutorial = 1,
        FirstDay = 2,
        LastDay = 4,
    }

    /// <summary>One working day's parameters; one record, refilled every day and shared with every receiver.</summary>
    public sealed class DayParams
    {
        public int Index;
        public DayConditions Conditions;
        public int TotalClients;
        public float Duration;
        public float SpawnDuration;
        public AnimationCurve? SpawnCurve;

        public void Reset(int inIndex, DayConditions inConditions)
        {
            Index = inIndex;
            Conditions = inConditions;
            TotalClients = 0;
        }
    }
}
