/*
 * Carries one logged event as a value; parameters keep the order of their list, so lookup is a
 * linear scan and the text form prints them in that order.
 */
namespace Stage.Analytics;

/// <summary>One named event, its parameters (often none) and the frame it was logged in.</summary>
public readonly record struct AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters, int Frame)
{
    /// <summary>
    /// Returns the first match when a key occurs twice; null means that no parameter has the key.
    /// </summary>
    public string? Parameter(string inName)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Key == inName)
                return Parameters[i].Value;
        return null;
    }

    public override string ToString()
    {
        if (Parameters.Count == 0)
            return Name;
        var text = new System.Text.StringBuilder(Name).Append(" {");
        for (int i = 0; i < Parameters.Count; i++)
            text.Append(i == 0 ? "" : ", ").Append(Parameters[i].Key).Append('=').Append(Parameters[i].Value);
        return text.Append('}').ToString();
    }
}
