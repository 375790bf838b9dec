using System.Globalization;

namespace ORVEN.Debug;

/// <summary>Named statistics for the statistics panel, in the order their names were first set.</summary>
public sealed class ConsoleStats
{
    private readonly OrderedDictionary<string, object?> m_Values = new(StringComparer.Ordinal);

    public int Count => m_Values.Count;

    /// <summary>Stores the value under the name; a name set before keeps its place.</summary>
    public void Set(string inKey, object? inValue) => m_Values[inKey] = inValue;

    public void Set(string inKey, int inValue) => m_Values[inKey] = inValue;

    public void Set(string inKey, float inValue) => m_Values[inKey] = inValue;

    public void Add(string inKey, int inValue) =>
        m_Values[inKey] = (m_Values.TryGetValue(inKey, out object? v) ? (int)v! : 0) + inValue;

    public void Add(string inKey, float inValue) =>
        m_Values[inKey] = (m_Values.TryGetValue(inKey, out object? v) ? (float)v! : 0f) + inValue;

    public bool TryGetValue(string inKey, out object? outValue) => m_Values.TryGetValue(inKey, out outValue);

    public void Clear() => m_Values.Clear();

    public OrderedDictionary<string, object?>.Enumerator GetEnumerator() => m_Values.GetEnumerator();

    /// <summary>A value's text form as the panel shows it.</summary>
    public static string TextOf(object? inValue) => Convert.ToString(inValue, CultureInfo.CurrentCulture) ?? string.Empty;
}
