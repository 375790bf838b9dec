using System.Globalization;
using Stage.Serialization;

namespace ORVEN.Text;

/// <summary>
/// Maps keys to compiled macros over the bank's own table of deduplicated, reference-counted strings.
/// Each string-id argument of a stored macro holds one count on its slot; slots 0 ("") and 1 ("1")
/// start with one count of their own so that macro edits never release them.
/// </summary>
public sealed class CompiledStringBank : IStringBank, ISerializedObject
{
    private const int INITIAL_SLOTS = 4;
    public const int EMPTY_STRING_ID = 0;
    public const int TRUE_STRING_ID = 1;

    // Scratch list for releasing a macro's strings; per thread so that banks built on a loading
    // thread (or in parallel tests) never share it with the main thread.
    [ThreadStatic] private static List<int>? s_ReferencedStrings;

    private Dictionary<int, Macro> m_Macros;
    private string?[] m_Strings;
    private int[] m_StringRefCount;

    public CompiledStringBank()
    {
        m_Macros = new Dictionary<int, Macro>();
        m_Strings = new string?[INITIAL_SLOTS];
        m_StringRefCount = new int[INITIAL_SLOTS];
        m_Strings[EMPTY_STRING_ID] = string.Empty;
        m_StringRefCount[EMPTY_STRING_ID] = 1;
        m_Strings[TRUE_STRING_ID] = "1";
        m_StringRefCount[TRUE_STRING_ID] = 1;
    }

    /// <summary>Takes over the three values as they are (a compiled bank).</summary>
    public CompiledStringBank(Dictionary<int, Macro> inMacros, string?[] inStrings, int[] inStringRefCount)
    {
        m_Macros = inMacros;
        m_Strings = inStrings;
        m_StringRefCount = inStringRefCount;
        NormalizeCounts();
    }

    /// <summary>Number of string slots, free ones included.</summary>
    public int StringCount => m_Strings.Length;

    /// <summary>Number of keys.</summary>
    public int MacroCount => m_Macros.Count;

    /// <summary>The reference count of a slot (tests and tools).</summary>
    public int GetStringRefCount(int inId) =>
        (uint)inId < (uint)m_StringRefCount.Length ? m_StringRefCount[inId] : 0;

    /// <summary>"macros" (int key to macro), "strings" and "stringRefCount" (element default 1), all required.</summary>
    public void Serialize(Serializer ioSerializer)
    {
        Dictionary<int, Macro>? macros = m_Macros;
        string?[]? strings = m_Strings;
        int[]? counts = m_StringRefCount;
        ioSerializer.Map("macros", ref macros);
        ioSerializer.Array("strings", ref strings);
        ioSerializer.Array("stringRefCount", ref counts, FieldOptions.None, 1);
        if (ioSerializer.IsWriting)
            return;

        m_Macros = macros ?? new Dictionary<int, Macro>();
        m_Strings = strings ?? System.Array.Empty<string?>();
        m_StringRefCount = counts ?? System.Array.Empty<int>();
        // A null entry would fail every later lookup of its key; it stands for no macro.
        List<int>? nullKeys = null;
        foreach (KeyValuePair<int, Macro> pair in m_Macros)
        {
            if (pair.Value == null)
                (nullKeys ??= new List<int>()).Add(pair.Key);
            // A program that loops or reads past its bank would hang or fail the first text that
            // uses it; a file holding one is refused whole, before any text is shown from it.
            else if (pair.Value.Verify(m_Strings.Length) is { } fault)
                throw new SerializerException("The string bank's macro " + pair.Key.ToString(CultureInfo.InvariantCulture) + " " + fault,
                    "macros", typeof(CompiledStringBank));
        }
        if (nullKeys != null)
        {
            foreach (int key in nullKeys)
                m_Macros.Remove(key);
        }
        NormalizeCounts();
    }

    #region IStringBank

    public void Clear()
    {
        m_Macros.Clear();
        Array.Clear(m_Strings);
    }

    /// <summary>
    /// The target's macros become this bank's (shared <see cref="Macro"/> objects) and its slots a copy
    /// of this bank's. The counts are copied along: without them the target's count array would no
    /// longer match its slots, and a later edit of the target would index past it.
    /// </summary>
    public void CopyTo(IStringBank inTarget)
    {
        var target = (CompiledStringBank)inTarget;
        if (ReferenceEquals(target, this))
            return;
        target.m_Macros = new Dictionary<int, Macro>(m_Macros);
        target.m_Strings = (string?[])m_Strings.Clone();
        target.m_StringRefCount = (int[])m_StringRefCount.Clone();
    }

    public void Set(string inKey, string? inValue) => Set(StringMacros.StringToHash(inKey), inValue);

    public void Set(int inId, string? inValue)
    {
        PurgeMacroStringRefs(inId);
        m_Macros[inId] = CompileSimpleMacro(inValue);
    }

    public void SetLiteral(string inKey, string? inValue) => SetLiteral(StringMacros.StringToHash(inKey), inValue);

    public void SetLiteral(int inId, string? inValue)
    {
        PurgeMacroStringRefs(inId);
        m_Macros[inId] = new Macro(new CompilerInstruction(OpCode.AppendStringDirect, AddString(StringMacros.MarkLiteral(inValue))));
    }

    public void Set(string inKey, bool inValue) => Set(StringMacros.StringToHash(inKey), inValue);

    public void Set(int inId, bool inValue)
    {
        PurgeMacroStringRefs(inId);
        m_Macros[inId] = CompileBoolMacro(inValue);
    }

    public void Remove(string inKey) => Remove(StringMacros.StringToHash(inKey));

    public void Remove(int inId)
    {
        PurgeMacroStringRefs(inId);
        m_Macros.Remove(inId);
    }

    public bool Contains(string inKey) => m_Macros.ContainsKey(StringMacros.StringToHash(inKey));

    public bool Contains(int inId) => m_Macros.ContainsKey(inId);

    #endregion

    public bool TryGetMacro(int inId, out Macro outMacro) => m_Macros.TryGetValue(inId, out outMacro!);

    /// <summary>An id outside the slots gives false and ""; a free slot reads as none.</summary>
    public bool TryGetString(int inId, out string? outValue)
    {
        if ((uint)inId >= (uint)m_Strings.Length)
        {
            outValue = string.Empty;
            return false;
        }
        outValue = m_Strings[inId];
        return true;
    }

    /// <summary>A key form becomes an alias of that key; anything else a literal.</summary>
    public Macro CompileSimpleMacro(string? inValue)
    {
        if (StringMacros.IsMacro(inValue, out int key))
            return new Macro(new CompilerInstruction(OpCode.CallMacroDirect, key));
        return new Macro(new CompilerInstruction(OpCode.AppendStringDirect, AddString(inValue ?? string.Empty)));
    }

    public Macro CompileBoolMacro(bool inValue) =>
        new(new CompilerInstruction(OpCode.AppendStringDirect, AddString(inValue ? "1" : string.Empty)));

    /// <summary>Stores the string (or raises the count of an equal one) and returns its slot.</summary>
    public int AddString(string inValue)
    {
        int slot = FindSlotForString(inValue, out bool isNew);
        if (isNew)
        {
            m_Strings[slot] = inValue;
            m_StringRefCount[slot] = 1;
        }
        else
        {
            m_StringRefCount[slot]++;
        }
        return slot;
    }

    public void RemoveString(int inId)
    {
        if ((uint)inId >= (uint)m_Strings.Length)
            return;
        if (--m_StringRefCount[inId] <= 0)
        {
            m_StringRefCount[inId] = 0;
            m_Strings[inId] = null;
        }
    }

    /// <summary>Releases the strings held by the macro stored under the key, once per occurrence.</summary>
    public void PurgeMacroStringRefs(int inKey)
    {
        if (!m_Macros.TryGetValue(inKey, out Macro? macro))
            return;
        List<int> ids = s_ReferencedStrings ??= new List<int>(8);
        ids.Clear();
        macro.GetReferencedStringIDs(ids);
        for (int i = 0; i < ids.Count; i++)
            RemoveString(ids[i]);
        ids.Clear();
    }

    private int FindSlotForString(string inValue, out bool outIsNew)
    {
        int free = -1;
        string?[] strings = m_Strings;
        for (int i = 0; i < strings.Length; i++)
        {
            string? s = strings[i];
            if (s != null)
            {
                if (string.Equals(s, inValue, StringComparison.Ordinal))
                {
                    outIsNew = false;
                    return i;
                }
            }
            else if (free < 0 && m_StringRefCount[i] == 0)
            {
                free = i;
            }
        }

        outIsNew = true;
        if (free >= 0)
            return free;

        int oldLength = strings.Length;
        int newLength = Math.Max(INITIAL_SLOTS, oldLength * 2);
        Array.Resize(ref m_Strings, newLength);
        Array.Resize(ref m_StringRefCount, newLength);
        return oldLength;
    }

    // A record may carry fewer counts than slots (the counts' element default is 1); keep the two
    // arrays the same length so that edits never index past the counts.
    private void NormalizeCounts()
    {
        if (m_StringRefCount.Length == m_Strings.Length)
            return;
        int old = m_StringRefCount.Length;
        Array.Resize(ref m_StringRefCount, m_Strings.Length);
        for (int i = old; i < m_StringRefCount.Length; i++)
            m_StringRefCount[i] = 1;
    }
}
