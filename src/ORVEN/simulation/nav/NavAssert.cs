using System.Globalization;
using Stage;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// Stand-in for the game's assertion aid until it is available to this folder: logs the same
/// report as a warning and hands back the exception for the caller to throw.
/// </summary>
internal static class NavAssert
{
    public static Exception Fail(string inFormat, object inArg, [System.Runtime.CompilerServices.CallerMemberName] string inMember = "")
    {
        string message = string.Format(CultureInfo.InvariantCulture, inFormat, inArg);
        string report = "Location: " + nameof(NavConnection) + "." + inMember + "\nCondition: Failure\n\n" + message;
        Log.Warning(report);
        return new InvalidOperationException("[Assert Failed]\n" + report);
    }
}
