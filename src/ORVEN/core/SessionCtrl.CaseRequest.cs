namespace ORVEN.Core;

public partial class SessionCtrl
{
    /// <summary>How many solvable, unsolvable and no-right cases a day asks for.</summary>
    public struct CaseRequest
    {
        public int SolvableCases;
        public int UnsolvableCases;
        public int NoRightsCases;

        public readonly int TotalCases => SolvableCases + UnsolvableCases + NoRightsCases;
    }
}
