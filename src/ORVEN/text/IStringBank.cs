namespace ORVEN.Text;

/// <summary>
/// A bank of macro variables read when a text is resolved. Values are strings; a variable is true
/// when it is not empty, so booleans are stored as "1" and the empty string.
/// </summary>
public interface IStringBank
{
    void Clear();
    void CopyTo(IStringBank inTarget);
    void Set(string inKey, string? inValue);
    void Set(int inId, string? inValue);
    void Set(string inKey, bool inValue);
    void Set(int inId, bool inValue);

    /// <summary>
    /// Stores text from outside the game, such as a name the player typed, to be shown exactly as
    /// written: never read as a key or a macro, nor as markup where a text shows it.
    /// </summary>
    void SetLiteral(string inKey, string? inValue);
    void SetLiteral(int inId, string? inValue);
    void Remove(string inKey);
    void Remove(int inId);
    bool Contains(string inKey);
    bool Contains(int inId);
}
