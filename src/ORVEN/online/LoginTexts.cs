using System.Collections;
using ORVEN.Core;
using ORVEN.Text;
using Stage;
using Stage.Routines;
using Stage.Serialization;

namespace ORVEN.Online;

/// <summary>
/// The login screen's texts. The screen opens before the data boot has read any locale, so each
/// time it opens it takes its own entries from the locale file of the language the settings would
/// start with for whoever is at the screen (the device's local copy of the settings, else the
/// device's language) and shows them as plain text. Only its labels change: the string manager,
/// the loaded locale and the start-up's messages stay as they are, so the data boot still reads
/// the language it always did.
/// </summary>
public sealed class LoginTexts : SceneComponent
{
    private const string LOG_PREFIX = "[LoginTexts] ";

    private readonly List<(LocalizedText Label, string Key)> m_Labels = new();
    private string? m_Requested;
    private string? m_Language;
    private Routine m_ReadRoutine;

    /// <summary>The language the labels show; none before the first read finished.</summary>
    public string? Language => m_Language;

    /// <summary>The label shows the entry of this name (such as "UI/Login/Title").</summary>
    public void Add(LocalizedText inLabel, string inKey) => m_Labels.Add((inLabel, inKey));

    /// <summary>Reads the texts of the language the player would get now, unless the labels show it or are being filled with it.</summary>
    public void Refresh()
    {
        string language = ChooseLanguage();
        if (language == m_Requested)
            return;
        m_Requested = language;
        this.ReplaceRoutine(ref m_ReadRoutine, Read(language));
    }

    /// <summary>
    /// The local copy's language when it names a shipped locale, else the device's. A code that no
    /// locale is shipped for leaves the game in its default language, so the screen takes that.
    /// </summary>
    public static string ChooseLanguage()
    {
        SettingsCtrl? settings = DataCtrl.UserSettings;
        string language = settings != null ? settings!.LocalLanguage() : UserSettings.GetLanguageCode();
        return Array.IndexOf(DataCtrl.SHIPPED_LOCALES, language) >= 0 ? language : UserSettings.DEFAULT_LANGUAGE;
    }

    private IEnumerator Read(string inLanguage)
    {
        string[] keys = m_Labels.Select(l => l.Key).ToArray();
        var texts = new string?[keys.Length];
        yield return ReadTexts(inLanguage, keys, texts, this);
        if (texts.Length > 0 && texts[0] is null)
            yield break;
        for (int i = 0; i < keys.Length; i++)
            m_Labels[i].Label.SetPlainText(texts[i]);
        m_Language = inLanguage;
    }

    /// <summary>
    /// Reads the entries of these names from the locale file of a language, as plain text, into
    /// <paramref name="outTexts"/>; a file that cannot be read leaves them all null. For what shows
    /// before the data boot has read any locale.
    /// </summary>
    // The whole file is read, since its entries are keyed by hash, but only the entries asked for
    // are kept; the record goes when the read ends.
    public static IEnumerator ReadTexts(string inLanguage, string[] inKeys, string?[] outTexts, object? inLogContext = null)
    {
        string path = DataCtrl.LocalePath(inLanguage);
        AsyncRead<LocaleDB> read = Serializer.ReadResourceAsync<LocaleDB>(path, LocaleDB.FORMAT);
        yield return read;
        if (!read.Succeeded)
        {
            Log.Error(LOG_PREFIX + "Unable to read texts from " + path + ": " + read.Error!.Message, inLogContext);
            yield break;
        }

        var banks = new StringBankSet();
        read.Result!.StringBank.CopyTo(banks.Locale);
        var runtime = new MacroRuntime();
        for (int i = 0; i < inKeys.Length; i++)
            outTexts[i] = StringMacros.StripLiteralMarks(runtime.Evaluate(inKeys[i], banks, null, out _));
    }
}
