namespace ORVEN.Text;

/// <summary>The string manager's three banks. A key is looked up in Variables, then Locale, then Global.</summary>
public sealed class StringBankSet
{
    /// <summary>Language-independent keys.</summary>
    public readonly CompiledStringBank Global = new();

    /// <summary>The current language's texts, filled from the locale file.</summary>
    public readonly CompiledStringBank Locale = new();

    /// <summary>Run-time variables that the game sets.</summary>
    public readonly CompiledStringBank Variables = new();
}
