namespace ORVEN.Core.Content;

/// <summary>Whether the firm's lawyers can argue a case's right.</summary>
public enum CaseSolvability
{
    Solvable = 0,
    Unsolvable = 1,
    NoRight = 2,
}
