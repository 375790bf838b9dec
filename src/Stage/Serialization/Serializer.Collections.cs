// The generic value paths hand nulls through unconstrained type arguments on purpose.
#nullable disable warnings

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Stage.Serialization;

// Arrays, lists and maps of values, enums or records; entries may be null. For each:
// (key, ref v) is required, (key, ref v, FieldOptions.Optional) leaves v unchanged when absent (and
// a null one is not written), (key, ref v, inDefault) reads inDefault when absent (pass an empty
// collection for "absent means empty"). A null collection is stored as null.
public abstract partial class Serializer
{
    /// <summary>
    /// The required, optional and default forms differ only in the Presence they hand to ArrayCore,
    /// which both reads and writes. PresenceOf turns the caller's options into that Presence.
    /// </summary>
    public void Array<T>(string inKey, [AllowNull] ref T[] ioValue) => ArrayCore(inKey, ref ioValue, Presence.Required, null, default!);
    public void Array<T>(string inKey, [AllowNull] ref T[] ioValue, FieldOptions inOptions) => ArrayCore(inKey, ref ioValue, PresenceOf(inOptions), null, default!);
    /// <summary>
    /// ArrayCore clones inDefault before handing it out, so a caller can pass one shared array
    /// without later writes to the field's slots reaching it.
    /// </summary>
    public void Array<T>(string inKey, [AllowNull] ref T[] ioValue, T[]? inDefault) => ArrayCore(inKey, ref ioValue, Presence.Default, inDefault, default!);

    /// <summary>An array whose null entries read as <paramref name="inElementDefault"/>.</summary>
    public void Array<T>(string inKey, [AllowNull] ref T[] ioValue, FieldOptions inOptions, T inElementDefault) =>
        ArrayCore(inKey, ref ioValue, PresenceOf(inOptions), null, inElementDefault);

    /// <summary>
    /// Lists share the stored form of arrays: both write through WriteSequence and both look for
    /// NodeKind.Array, so a field can change between T[] and List&lt;T&gt; without changing its
    /// data.
    /// </summary>
    public void List<T>(string inKey, [AllowNull] ref List<T> ioValue) => ListCore(inKey, ref ioValue, Presence.Required, null, default!);
    public void List<T>(string inKey, [AllowNull] ref List<T> ioValue, FieldOptions inOptions) => ListCore(inKey, ref ioValue, PresenceOf(inOptions), null, default!);
    public void List<T>(string inKey, [AllowNull] ref List<T> ioValue, List<T>? inDefault) => ListCore(inKey, ref ioValue, Presence.Default, inDefault, default!);

    /// <summary>A list whose null entries read as <paramref name="inElementDefault"/>.</summary>
    public void List<T>(string inKey, [AllowNull] ref List<T> ioValue, FieldOptions inOptions, T inElementDefault) =>
        ListCore(inKey, ref ioValue, PresenceOf(inOptions), null, inElementDefault);

    /// <summary>
    /// String and int maps share MapCore; the key converter passed last is what tells them apart.
    /// </summary>
    public void Map<T>(string inKey, [AllowNull] ref Dictionary<string, T> ioValue) => MapCore(inKey, ref ioValue, Presence.Required, null, s_StringKeys);
    public void Map<T>(string inKey, [AllowNull] ref Dictionary<string, T> ioValue, FieldOptions inOptions) => MapCore(inKey, ref ioValue, PresenceOf(inOptions), null, s_StringKeys);
    public void Map<T>(string inKey, [AllowNull] ref Dictionary<string, T> ioValue, Dictionary<string, T>? inDefault) => MapCore(inKey, ref ioValue, Presence.Default, inDefault, s_StringKeys);

    public void Map<T>(string inKey, [AllowNull] ref Dictionary<int, T> ioValue) => MapCore(inKey, ref ioValue, Presence.Required, null, s_IntKeys);
    public void Map<T>(string inKey, [AllowNull] ref Dictionary<int, T> ioValue, FieldOptions inOptions) => MapCore(inKey, ref ioValue, PresenceOf(inOptions), null, s_IntKeys);
    public void Map<T>(string inKey, [AllowNull] ref Dictionary<int, T> ioValue, Dictionary<int, T>? inDefault) => MapCore(inKey, ref ioValue, Presence.Default, inDefault, s_IntKeys);

    /// <summary>
    /// Takes a span so arrays and lists share one writer. For a list the span views its backing
    /// array, so nothing called while an item is written may add to or remove from that list.
    /// </summary>
    private void WriteSequence<T>(string inKey, ReadOnlySpan<T> inValues)
    {
        EnterDepth(inKey);
        // The length is announced before the items, so exactly that many must follow.
        BeginWriteArray(inKey, inValues.Length);
        for (int i = 0; i < inValues.Length; i++)
            WriteItem(null, inValues[i], false);
        EndWriteArray();
        LeaveDepth();
    }

    /// <summary>
    /// When reading, entries are decoded into a new array that is assigned only at the end. If an
    /// entry fails, the caller's array is still the one it passed in.
    /// </summary>
    private void ArrayCore<T>(string inKey, [AllowNull] ref T[] ioValue, Presence inPresence, T[]? inDefault, T inElementDefault)
    {
        if (!m_Reading)
        {
            // A true result means the null case is already settled, so WriteSequence only gets a
            // real array.
            if (!WriteIfNull(inKey, ioValue is null, inPresence))
                WriteSequence<T>(inKey, ioValue);
            return;
        }

        // The three listed outcomes finish the field here. Any other falls through with found
        // holding the stored array.
        switch (FindStored(inKey, inPresence, NodeKind.Array, "an array", out Node found))
        {
            case Stored.Keep:
                return;
            case Stored.Default:
                // The copy is shallow: slots are separate, but elements of a reference type are
                // the same objects as in inDefault.
                ioValue = inDefault is null ? null : (T[])inDefault.Clone();
                return;
            case Stored.Null:
                ioValue = null;
                return;
        }
        // OpenCount and ReadNext work on the container opened last, so both must come after Open.
        // The returned frame has to go back to Close, or the enclosing record would go on reading
        // from this array.
        Frame outer = Open(found);
        EnterDepth(inKey);
        int count = OpenCount;
        T[] result = count == 0 ? System.Array.Empty<T>() : new T[count];
        for (int i = 0; i < result.Length; i++)
            result[i] = Decode(inKey, ReadNext(out _), inElementDefault, true);
        LeaveDepth();
        Close(outer);
        ioValue = result;
    }

    /// <summary>
    /// Follows the same steps as ArrayCore, and likewise replaces the caller's list instead of
    /// filling it: other holders of the old list don't see the entries read.
    /// </summary>
    private void ListCore<T>(string inKey, [AllowNull] ref List<T> ioValue, Presence inPresence, List<T>? inDefault, T inElementDefault)
    {
        if (!m_Reading)
        {
            if (!WriteIfNull(inKey, ioValue is null, inPresence))
                WriteSequence<T>(inKey, CollectionsMarshal.AsSpan(ioValue));
            return;
        }

        switch (FindStored(inKey, inPresence, NodeKind.Array, "a list", out Node found))
        {
            case Stored.Keep:
                return;
            case Stored.Default:
                ioValue = inDefault is null ? null : new List<T>(inDefault);
                return;
            case Stored.Null:
                ioValue = null;
                return;
        }
        Frame outer = Open(found);
        EnterDepth(inKey);
        int count = OpenCount;
        List<T> result = new(count);
        for (int i = 0; i < count; i++)
            result.Add(Decode(inKey, ReadNext(out _), inElementDefault, true));
        LeaveDepth();
        Close(outer);
        ioValue = result;
    }

    /// <summary>How a map's keys are stored: always as text, so every form can hold them.</summary>
    private interface IMapKeys<TKey> where TKey : notnull
    {
        /// <summary>
        /// TryParse must accept whatever ToText produces and give back an equal key, or a written
        /// map could not be read again.
        /// </summary>
        string ToText(TKey inKey);
        bool TryParse(string inText, out TKey outKey);
    }

    private sealed class StringKeys : IMapKeys<string>
    {
        public string ToText(string inKey) => inKey;
        public bool TryParse(string inText, out string outKey) { outKey = inText; return true; }
    }

    private sealed class IntKeys : IMapKeys<int>
    {
        public string ToText(int inKey) => inKey.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// Only digits with an optional leading sign pass: "-12" gives -12, while " 12", "1,000"
        /// and "2147483648" (over int.MaxValue) are refused. Different texts can mean one key, as
        /// "7" and "+7" do.
        /// </summary>
        public bool TryParse(string inText, out int outKey) =>
            int.TryParse(inText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out outKey);
    }

    private static readonly StringKeys s_StringKeys = new();
    private static readonly IntKeys s_IntKeys = new();

    /// <summary>
    /// Keys go through inKeys in both directions. Maps made by a read use the default comparer for
    /// TKey, so string keys differing only in case stay separate entries.
    /// </summary>
    private void MapCore<TKey, T>(string inKey, [AllowNull] ref Dictionary<TKey, T> ioValue, Presence inPresence,
        Dictionary<TKey, T>? inDefault, IMapKeys<TKey> inKeys) where TKey : notnull
    {
        if (!m_Reading)
        {
            if (WriteIfNull(inKey, ioValue is null, inPresence))
                return;
            EnterDepth(inKey);
            BeginWriteObject(inKey, false);
            // Entries are stored in the dictionary's enumeration order, without sorting. An entry
            // whose own Serialize adds to this dictionary makes the loop throw.
            foreach (KeyValuePair<TKey, T> pair in ioValue)
                WriteItem(inKeys.ToText(pair.Key), pair.Value, false);
            EndWriteObject();
            LeaveDepth();
            return;
        }

        switch (FindStored(inKey, inPresence, NodeKind.Object, "a map", out Node found))
        {
            case Stored.Keep:
                return;
            case Stored.Default:
                ioValue = inDefault is null ? null : new Dictionary<TKey, T>(inDefault);
                return;
            case Stored.Null:
                ioValue = null;
                return;
        }
        Frame outer = Open(found);
        EnterDepth(inKey);
        int count = OpenCount;
        Dictionary<TKey, T> result = new(count);
        for (int i = 0; i < count; i++)
        {
            Node value = ReadNext(out string? text);
            if (!inKeys.TryParse(text!, out TKey key))
                throw new SerializerException("Key \"" + inKey + "\" in " + RecordName + ": map key \"" + Clip(text!) + "\" is not valid",
                    inKey, m_RecordType);
            // Duplicates are checked on the parsed key, which catches "7" beside "+7" as well as
            // repeated text; ObjectNode.Add itself accepts repeats. The value is decoded before
            // TryAdd runs, so a bad value in a duplicate entry is reported first.
            if (!result.TryAdd(key, Decode(inKey, value, default(T)!, true)))
                throw new SerializerException("Key \"" + inKey + "\" in " + RecordName + ": map key \"" + Clip(text!) + "\" appears twice",
                    inKey, m_RecordType);
        }
        LeaveDepth();
        Close(outer);
        ioValue = result;
    }

    /// <summary>
    /// Bounds how much of a key from the data enters an error message: 64 characters stay whole, 65
    /// become the first 64 plus "...".
    /// </summary>
    private static string Clip(string inText) => inText.Length <= 64 ? inText : inText[..64] + "...";
}
