/*
 * Sorts newspaper entries into five kinds with explicitly fixed numbers.
 */
namespace ORVEN.Core.Content;

public enum NewsArticleType
{
    FirmStatus = 0,
    FirmAd = 1,
    Filler = 2,
    Suggestion = 3,
    Miscellaneous = 4,
}
