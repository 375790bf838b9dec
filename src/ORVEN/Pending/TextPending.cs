// Temporary stand-in for the text subsystem's surface until it lands on main; removed at that merge.
namespace ORVEN.Text;

public interface IStringBank
{
    void Clear();
    void CopyTo(IStringBank inTarget);
    void Set(string inKey, string? inValue);
    void Set(int inID, string? inValue);
    void Set(string inKey, bool inValue);
    void Set(int inID, bool inValue);
    void Remove(string inKey);
    void Remove(int inID);
    bool Contains(string inKey);
    bool Contains(int inID);
}

public interface IStringBankSource
{
    void RegisterVariables(ref IStringBank ioBank);
}

public static class StringMacros
{
    /// <summary>
    /// Uses the same Hash32.Of as AudioEngine.StringToID, so equal text gives equal numbers in
    /// both.
    /// </summary>
    public static int StringToHash(string? inText) => Stage.Hash32.Of(inText);

    /// <summary>
    /// Rewrites a macro to "#" plus its number and returns true only if the text changed: "#007"
    /// becomes "#7", "$(Name)" becomes "#" plus the hash of "Name", while "#7" and ordinary text
    /// are left alone and give false.
    /// </summary>
    public static bool OptimizeMacroString(ref string inText)
    {
        string text = inText;
        if (string.IsNullOrEmpty(text))
            return false;
        int key;
        // Text after "#" that does not parse as an int yields key 0.
        if (text.Length >= 2 && text[0] == '#')
            key = int.TryParse(text.AsSpan(1), out int k) ? k : 0;
        else if (text.Length >= 3 && text.StartsWith("$(", StringComparison.Ordinal) && text[^1] == ')')
            key = StringToHash(text[2..^1]);
        else
            return false;
        string canonical = "#" + key.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Text already in its final form reports false, so running the method on its own result
        // changes nothing.
        if (string.Equals(canonical, text, StringComparison.Ordinal))
            return false;
        inText = canonical;
        return true;
    }
}
