namespace ORVEN.World.Avatar;

/// <summary>Who a character or a part is for. Matching treats it as two bits; Neutral holds both.</summary>
public enum Gender
{
    Invalid = 0,
    Male = 1,
    Female = 2,
    Neutral = 3,
}
