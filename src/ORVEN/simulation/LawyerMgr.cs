using System.Collections;

namespace ORVEN.Simulation;

/// <summary>
/// The lawyers of the office. Only the wait the working day ends with is here so far; the pools
/// and the lawyers' work come with the lawyers' code.
/// </summary>
public partial class LawyerMgr
{
    /// <summary>Ends once no lawyer is working. No lawyer works in the office yet, so it ends at once.</summary>
    public IEnumerator WaitForNoWorkingLawyers()
    {
        yield break;
    }
}
