/*
 * Writes records and reads them back in JSON, XML, binary and gzip, as bytes and as text, and pins
 * down parts of the stored layout. Most tests write SampleRoot.CreateFull() and pass the result to
 * AssertSameAsFull, which builds a second one to compare with, so CreateFull has to give equal
 * content on every call. The private records cover what that sample does not: WideRecord has very
 * many entries, and Envelope calls the serializer from within its own Serialize.
 */
using System.Text;
using Stage.Serialization;

namespace Stage.Tests.Serialization;

public class SerializerRoundTripTests
{
    public static TheoryData<SerializerFormat> Formats => new()
    {
        SerializerFormat.JSON, SerializerFormat.XML, SerializerFormat.Binary, SerializerFormat.GZip,
    };

    /// <summary>
    /// Turns a whole record into one comparable text, in which a difference in any written key
    /// shows.
    /// </summary>
    private static string Snapshot(SampleRoot inRoot) =>
        Encoding.UTF8.GetString(Serializer.Write(inRoot, SerializerFormat.JSON));

    private static void AssertSameAsFull(SampleRoot inRead)
    {
        SampleRoot full = SampleRoot.CreateFull();
        Assert.Equal(full.Id, inRead.Id);
        Assert.Equal(full.Timestamp, inRead.Timestamp);
        Assert.Equal(full.Title, inRead.Title);
        Assert.Null(inRead.Missing);
        Assert.Equal(full.Seed, inRead.Seed);
        Assert.Equal(full.Volume, inRead.Volume);
        Assert.Equal(full.Playtime, inRead.Playtime);
        Assert.Equal(full.Tint, inRead.Tint);
        Assert.Equal(SampleMode.Hard, inRead.Mode);
        Assert.Equal(SampleFlags.Local | SampleFlags.High, inRead.Flags);
        Assert.Equal("Ada", inRead.Child!.Name);
        Assert.True(inRead.Child.Partner);
        Assert.Equal(2, inRead.Child.ReadVersion);
        Assert.Null(inRead.NoChild);
        Assert.Equal(float.MaxValue, inRead.Range.Max);
        Assert.Equal(42, inRead.Stamp.Value);
        Assert.Equal(full.Counts, inRead.Counts);
        Assert.Equal(3, inRead.Slots!.Length);
        Assert.Null(inRead.Slots[1]);
        Assert.Equal(9, inRead.Slots[2]!.Level);
        Assert.True(float.IsNaN(inRead.Ranges![1].Max));
        Assert.Equal(float.NegativeInfinity, inRead.Ranges[1].Min);
        Assert.Equal(full.Names, inRead.Names);
        Assert.Equal(full.Modes, inRead.Modes);
        Assert.Equal(["x", "empty", "@version"], inRead.ByName!.Keys);
        // The entry exists with a null value, which is not the same as a missing entry: the
        // indexer would throw for that.
        Assert.Null(inRead.ByName["empty"]);
        Assert.Equal("in map", inRead.ByName["x"]!.Name);
        Assert.Equal(full.ById, inRead.ById);
        Assert.True(inRead.MusicMute);
        Assert.Equal(0.75f, inRead.MusicVolume);
        Assert.Equal(22, inRead.AddedInTwo);
        // A stored null stays null. The "three" that older versions receive applies to records
        // without the key and must not replace it.
        Assert.Null(inRead.AddedInThree);
        // Catches differences in fields that have no assertion of their own above; those above
        // come first because they name what is wrong.
        Assert.Equal(Snapshot(full), Snapshot(inRead));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void RecordTree_RoundTrips_InEveryForm(SerializerFormat inFormat)
    {
        // The same bytes are read twice, once with the format named and once with it detected, so
        // a failure tells a broken reader from broken detection.
        byte[] data = Serializer.Write(SampleRoot.CreateFull(), inFormat);

        AssertSameAsFull(Serializer.Read<SampleRoot>(data, inFormat));
        AssertSameAsFull(Serializer.Read<SampleRoot>(data));
        Assert.Equal(inFormat, Serializer.DetectFormat(data));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void TextForm_RoundTrips_WithDetection(SerializerFormat inFormat)
    {
        string text = Serializer.WriteString(SampleRoot.CreateFull(), inFormat, OutputOptions.PrettyPrint);

        // Binary and gzip data are not text, so their string form opens with a marker that
        // detection can go by. XML and JSON are known by their own first characters.
        if (inFormat == SerializerFormat.Binary)
            Assert.StartsWith("@bin:", text);
        else if (inFormat == SerializerFormat.GZip)
            Assert.StartsWith("@gz:", text);
        else if (inFormat == SerializerFormat.XML)
            Assert.StartsWith("<?xml", text);
        else
            Assert.StartsWith("{", text);
        AssertSameAsFull(Serializer.ReadString<SampleRoot>(text));
        // Marked text that arrives as bytes (a file, a web response) is detected as well.
        AssertSameAsFull(Serializer.Read<SampleRoot>(Encoding.UTF8.GetBytes(text)));
    }

    [Theory]
    [InlineData(SerializerFormat.JSON)]
    [InlineData(SerializerFormat.XML)]
    public void TextFormsWithAByteOrderMark_AreDetectedAndRead(SerializerFormat inFormat)
    {
        // EF BB BF is the UTF-8 byte order mark. It stands before the "{" or "<", so detection has
        // to look past it.
        byte[] data = [0xEF, 0xBB, 0xBF, .. Serializer.Write(SampleRoot.CreateFull(), inFormat)];

        Assert.Equal(inFormat, Serializer.DetectFormat(data));
        AssertSameAsFull(Serializer.Read<SampleRoot>(data));
    }

    [Fact]
    public void Clone_IsDeep_AndThroughTheBinaryForm()
    {
        SampleRoot original = SampleRoot.CreateFull();
        SampleRoot copy = Serializer.Clone(original);

        // Changes a nested record, an array and a map of the original after cloning. If the copy
        // shared any of them, the comparison with a fresh full record would fail.
        original.Child!.Name = "changed";
        original.Counts![0] = 99;
        original.ByName!.Clear();

        AssertSameAsFull(copy);
    }

    [Fact]
    public void Versions_AreStoredPerRecord()
    {
        string json = Encoding.UTF8.GetString(Serializer.Write(SampleRoot.CreateFull(), SerializerFormat.JSON));

        Assert.StartsWith("{\"@version\":3,", json);
        Assert.Contains("\"child\":{\"@version\":2,", json);
        Assert.Contains("\"range\":{\"min\":", json);
        Assert.Contains("\"stamp\":{\"@version\":2,", json);
    }

    [Fact]
    public void Binary_IsSmallerThanJson_AndKeysAreStoredOnce()
    {
        SampleRoot root = SampleRoot.CreateFull();
        // Fifty records of one type make the repeated keys dominate: JSON spells out "partner" for
        // each of them, whereas the binary form refers to a single stored copy.
        root.Slots = Enumerable.Range(0, 50).Select(i => (SampleChild?)new SampleChild { Name = "n" + i }).ToArray();

        byte[] binary = Serializer.Write(root, SerializerFormat.Binary);
        byte[] json = Serializer.Write(root, SerializerFormat.JSON);

        Assert.True(binary.Length * 2 < json.Length, binary.Length + " vs " + json.Length);
        Assert.Equal(1, CountOf(binary, Encoding.UTF8.GetBytes("partner")));
    }

    /// <summary>Stored saves depend on this layout: header, keys in order of first use, then the root.</summary>
    [Fact]
    public void Binary_LaysOutKeysOnceAndValuesByTag()
    {
        byte[] written = Serializer.Write(new SampleStamp { Value = -3 }, SerializerFormat.Binary);

        byte[] expected =
        [
            (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1,
            2, 8, .. "@version"u8, 5, .. "value"u8,
            7, 2, 0, 3, 4, 1, 3, 5,
        ];
        Assert.Equal(expected, written);
    }

    private sealed class WideRecord : ISerializedObject
    {
        /// <summary>
        /// Not serialized itself. It tells a read how many "k" keys to ask for, so a written record
        /// needs exactly this many Values.
        /// </summary>
        public int Width = 200;
        public int[] Values = [];
        public Dictionary<string, SampleChild> Children = new();
        public SampleChild? Last;

        public void Serialize(Serializer ioSerializer)
        {
            // A record being read starts with an empty Values, and without this the loop below
            // would ask for no key at all.
            if (ioSerializer.IsReading)
                Values = new int[Width];
            for (int i = 0; i < Values.Length; i++)
                ioSerializer.Serialize("k" + i, ref Values[i]);
            ioSerializer.Map("children", ref Children);
            // Comes after the large map on purpose: it is only found if the reader ends that map
            // at exactly the right place.
            ioSerializer.Object("last", ref Last);
        }
    }

    /// <summary>Entry counts of 128 and more take more than one byte, after the entries are written.</summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void RecordsAndMapsOfManyEntries_RoundTrip(SerializerFormat inFormat)
    {
        // The values run from -500 to 893 (199 * 7 - 500), so both signs occur. With "children"
        // and "last" the record has 202 entries, above the 128 where a count outgrows one byte.
        WideRecord wide = new() { Values = Enumerable.Range(0, 200).Select(i => i * 7 - 500).ToArray(), Last = new SampleChild { Name = "last" } };
        // At seven bits per byte, two bytes count up to 16383, so 20000 entries need a third.
        for (int i = 0; i < 20000; i++)
            wide.Children.Add("c" + i, new SampleChild { Name = "n" + i, Level = i });

        WideRecord read = Serializer.Read<WideRecord>(Serializer.Write(wide, inFormat), inFormat);

        Assert.Equal(wide.Values, read.Values);
        Assert.Equal(20000, read.Children.Count);
        Assert.Equal("n19999", read.Children["c19999"].Name);
        Assert.Equal(19999, read.Children["c19999"].Level);
        Assert.Equal("last", read.Last!.Name);
    }

    /// <summary>A record that keeps another one as a text of its binary form, written and read inside its own calls.</summary>
    private sealed class Envelope : ISerializedObject
    {
        public SampleRoot Inner = SampleRoot.CreateFull();
        public string After = "after";

        public void Serialize(Serializer ioSerializer)
        {
            // On a write, this starts and finishes a complete inner write while the outer one is
            // still under way.
            string packed = ioSerializer.IsReading ? "" : Convert.ToBase64String(Serializer.Write(Inner, SerializerFormat.Binary));
            ioSerializer.Serialize("packed", ref packed);
            // Has to follow the call above, which fills packed on a read; before it, packed is
            // only the empty placeholder.
            if (ioSerializer.IsReading)
                Inner = Serializer.Read<SampleRoot>(Convert.FromBase64String(packed), SerializerFormat.Binary);
            // Handled after the inner call, so it comes out wrong if that call disturbed the state
            // of the outer writer or reader.
            ioSerializer.Serialize("after", ref After);
        }
    }

    /// <summary>Writers and readers are kept from one call to the next; one inside another's call must not share them.</summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void ARecordWritingAndReadingAnotherInsideItsOwnCalls_RoundTrips(SerializerFormat inFormat)
    {
        Envelope read = Serializer.Read<Envelope>(Serializer.Write(new Envelope { After = "last" }, inFormat), inFormat);

        AssertSameAsFull(read.Inner);
        Assert.Equal("last", read.After);
        // Clone writes and reads in one call, so the inner write and the inner read both happen
        // within it.
        Assert.Equal("last", Serializer.Clone(read).After);
    }

    /// <summary>
    /// Counts overlapping matches too, since each search resumes one byte after the last hit: "aa"
    /// occurs twice in "aaa". The needle must not be empty.
    /// </summary>
    private static int CountOf(byte[] inData, byte[] inNeedle)
    {
        int count = 0;
        for (int i = inData.AsSpan().IndexOf(inNeedle); i >= 0;)
        {
            count++;
            int next = inData.AsSpan(i + 1).IndexOf(inNeedle);
            // The index found is relative to the slice that starts at i + 1, so that offset is
            // added back; -1 ends the loop.
            i = next < 0 ? -1 : i + 1 + next;
        }
        return count;
    }
}
