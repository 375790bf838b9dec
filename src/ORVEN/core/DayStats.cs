namespace ORVEN.Core;

/// <summary>
/// One working day's statistics, handed to the end-of-day screens with "DayCtrl::OnDayEnd". Only
/// the type is here so far; its counters come with the working day.
/// </summary>
public sealed partial class DayStats
{
}
