using System.Globalization;
using ORVEN.Core.Content;
using Stage.Serialization;

namespace ORVEN.Text;

/// <summary>
/// The root record of a locale file ("Data/" + code + ".fbin"): the language code, its compiled
/// string bank and the glossary with its sorted word list and first-word index per letter.
/// Read on a loading thread, used on the main thread afterwards and never changed.
/// </summary>
public sealed class LocaleDB : IOptimizableContent, ISerializedObject, ISerializedVersion
{
    public const ushort VERSION = 2;

    /// <summary>The form locale files are stored in.</summary>
    public const SerializerFormat FORMAT = SerializerFormat.Binary;
    public const int LETTER_COUNT = 26;

    private string m_LocaleCode = string.Empty;
    private CompiledStringBank m_StringBank = new();
    private Dictionary<string, string> m_Glossary = new(StringComparer.Ordinal);
    private string[] m_WordList = Array.Empty<string>();
    private int[] m_AlphabeticalIndicies = NewIndex();

    public ushort Version => VERSION;

    /// <summary>
    /// "code", "stringBank", "glossary" in every version; "wordList" and "alphabetIndicies" since
    /// version 2. A version-1 record rebuilds the last two from the glossary; a version-2 record is
    /// taken as stored.
    /// </summary>
    public void Serialize(Serializer ioSerializer)
    {
        string? code = m_LocaleCode;
        CompiledStringBank? bank = m_StringBank;
        Dictionary<string, string>? glossary = m_Glossary;
        string[]? words = m_WordList;
        int[]? index = m_AlphabeticalIndicies;
        ioSerializer.Serialize("code", ref code);
        ioSerializer.Object("stringBank", ref bank);
        ioSerializer.Map("glossary", ref glossary);
        bool hasIndex = ioSerializer.IsWriting || ioSerializer.ObjectVersion >= 2;
        if (hasIndex)
        {
            ioSerializer.Array("wordList", ref words);
            ioSerializer.Array("alphabetIndicies", ref index);
        }
        if (ioSerializer.IsWriting)
            return;

        m_LocaleCode = code ?? string.Empty;
        m_StringBank = bank ?? new CompiledStringBank();
        m_Glossary = glossary ?? new Dictionary<string, string>(StringComparer.Ordinal);
        if (!hasIndex)
        {
            ProcessGlossary();
            return;
        }
        m_WordList = words ?? Array.Empty<string>();
        m_AlphabeticalIndicies = index ?? NewIndex();
    }

    /// <summary>The language code ("en", "es").</summary>
    public string Code => m_LocaleCode;

    /// <summary>The language's texts; the loader copies them into the manager's Locale bank.</summary>
    public IStringBank StringBank => m_StringBank;

    /// <summary>Builds a record from its parts (when locale files are produced).</summary>
    public static LocaleDB Create(string inCode, CompiledStringBank inBank, Dictionary<string, string> inGlossary)
    {
        var db = new LocaleDB
        {
            m_LocaleCode = inCode,
            m_StringBank = inBank,
            m_Glossary = new Dictionary<string, string>(inGlossary, StringComparer.Ordinal),
        };
        db.ProcessGlossary();
        return db;
    }

    /// <summary>The sorted word array itself (the same array on every call).</summary>
    public string[] GetGlossaryWordList() => m_WordList;

    /// <summary>Position in the word list of the first word with this initial, or -1.</summary>
    public int GetFirstGlossaryWordIndex(char inLetter)
    {
        int slot = LetterSlot(inLetter);
        return slot >= 0 && slot < m_AlphabeticalIndicies.Length ? m_AlphabeticalIndicies[slot] : -1;
    }

    public bool TryGetGlossaryDefinition(string inWord, out string? outDefinition)
    {
        if (m_Glossary.TryGetValue(inWord, out string? definition))
        {
            outDefinition = definition;
            return true;
        }
        outDefinition = null;
        return false;
    }

    public void GetGlossaryWords(ref HashSet<string> ioWords)
    {
        foreach (string word in m_Glossary.Keys)
            ioWords.Add(word);
    }

    /// <summary>The locale record's texts are compiled already: nothing to rewrite.</summary>
    public void OptimizeContent()
    {
    }

    /// <summary>Rebuilds the sorted word list and the letter index from the glossary.</summary>
    public void ProcessGlossary()
    {
        var words = new string[m_Glossary.Count];
        m_Glossary.Keys.CopyTo(words, 0);
        Array.Sort(words, StringComparer.CurrentCulture);

        int[] index = NewIndex();
        for (int i = 0; i < words.Length; i++)
        {
            // Empty words and initials outside a-z have no entry.
            if (words[i].Length == 0)
                continue;
            int slot = LetterSlot(words[i][0]);
            if (slot >= 0 && index[slot] == -1)
                index[slot] = i;
        }

        m_WordList = words;
        m_AlphabeticalIndicies = index;
    }

    private static int LetterSlot(char inLetter)
    {
        int slot = char.ToLowerInvariant(inLetter) - 'a';
        return (uint)slot < LETTER_COUNT ? slot : -1;
    }

    private static int[] NewIndex()
    {
        var index = new int[LETTER_COUNT];
        Array.Fill(index, -1);
        return index;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"LocaleDB({m_LocaleCode}, {m_StringBank.MacroCount} texts, {m_Glossary.Count} glossary words)");
}
