/*
 * Names the float tests that ConditionData.Evaluate applies to a parameter.
 */
namespace ORVEN.Audio.Format;

public enum ComparisonType
{
    EqualTo = 0,
    NotEqualTo = 1,
    GreaterThan = 2,
    GreaterThanOrEqualTo = 3,
    LessThan = 4,
    LessThanOrEqualTo = 5,
}
