/*
 * Checks what the serializer does with the keys of a record: which may be absent, what an absent
 * one leaves in its field, how older versions read, and which values are refused. Most tests take
 * the valid text MINIMAL_V3, swap a fragment of it with Replace and read the result through
 * ReadJson, so a fragment must match that text to the letter, spaces included. Refused input has
 * to end in a SerializerException, and for a missing key its Key and RecordType say where. The
 * private record Tagged serves the tests of keys stored as XML attributes, and Node the test of a
 * record that refers to itself.
 */
using System.Text;
using Stage.Serialization;

namespace Stage.Tests.Serialization;

public class SerializerKeyRulesTests
{
    /// <summary>
    /// No format is passed, so each read through here also relies on JSON being detected from the
    /// bytes.
    /// </summary>
    private static SampleRoot ReadJson(string inJson) => Serializer.Read<SampleRoot>(Encoding.UTF8.GetBytes(inJson));

    /// <summary>
    /// The comment line and the comma after the last key are deliberate input: strict JSON allows
    /// neither, and the reader has to take both. The null within "counts" is used by the test of
    /// null entries.
    /// </summary>
    private const string MINIMAL_V3 = """
        {
          "@version": 3,
          // Only the required keys.
          "guid": "00000000-0000-0000-0000-000000000001",
          "enabled": false,
          "day": 4,
          "mode": 1,
          "child": null,
          "range": { "min": 0, "max": 2.5 },
          "stamp": { "value": 1 },
          "counts": [3, null, 4],
          "slots": [],
          "byName": {},
          "addedInThree": "x",
        }
        """;

    [Fact]
    public void AbsentKeys_TakeTheirDefault_OrStayAsConstructed()
    {
        SampleRoot root = ReadJson(MINIMAL_V3);

        Assert.Equal(0L, root.Timestamp);
        Assert.Equal("untitled", root.Title);
        Assert.Null(root.Missing);
        Assert.Equal(1f, root.Volume);
        Assert.Equal(Color.White, root.Tint);
        // Present in the text as 1, the number of SampleMode.Free; the null "child" and the
        // "range" are present too, unlike the other keys checked here.
        Assert.Equal(SampleMode.Free, root.Mode);
        Assert.Equal(SampleFlags.None, root.Flags);
        Assert.Null(root.Child);
        Assert.Equal(2.5f, root.Range.Max);
        // Two absent collections can end differently: Ranges is null, while Names is an empty
        // list.
        Assert.Null(root.Ranges);
        Assert.NotNull(root.Names);
        Assert.Empty(root.Names);
        Assert.Null(root.Modes);
        Assert.Null(root.ById);
        Assert.False(root.MusicMute);
        Assert.Equal(1f, root.MusicVolume);
        Assert.Equal(5, root.AddedInTwo);
    }

    [Fact]
    public void ReadInto_KeepsTheFieldsOfTheRecordBeingFilled()
    {
        // Each value differs from what a fresh record or a default would give (5, 1 and
        // "untitled"), so a kept field can be told from a refilled one.
        SampleRoot target = new() { AddedInTwo = 41, Volume = 0.2f, Title = "kept" };

        // Lowering the version to 1 is what lets 41 survive, since that version does not have
        // "addedInTwo". It also makes "addedInThree" dispensable, which version 3 requires.
        Serializer.ReadStringInto(target, MINIMAL_V3.Replace("\"@version\": 3", "\"@version\": 1").Replace("\"addedInThree\": \"x\",", ""));

        Assert.Equal(41, target.AddedInTwo);
        Assert.Equal(4, target.Day);
        // Keys with a default still take it when absent.
        Assert.Equal(1f, target.Volume);
        // The default wins over the "kept" already in the target; only fields whose key is not
        // asked for, or has no default, can keep their content.
        Assert.Equal("untitled", target.Title);
    }

    [Fact]
    public void NullEntry_OfAValueArray_ReadsAsTheElementDefault()
    {
        // The text holds [3, null, 4]. The null becomes 1, the default given for the elements of
        // this array, not the 0 of a plain int.
        Assert.Equal(new[] { 3, 1, 4 }, ReadJson(MINIMAL_V3).Counts);
    }

    /// <summary>
    /// Each fragment takes its comma with it, so the remaining text still parses and the missing
    /// key is the only fault. "child" shows that a required key may hold null but may not be left
    /// out.
    /// </summary>
    [Theory]
    [InlineData("\"day\": 4,", "day")]
    [InlineData("\"child\": null,", "child")]
    [InlineData("\"counts\": [3, null, 4],", "counts")]
    [InlineData("\"addedInThree\": \"x\",", "addedInThree")]
    public void MissingRequiredKey_FailsNamingKeyAndRecord(string inRemoved, string inKey)
    {
        SerializerException error = Assert.Throws<SerializerException>(() => ReadJson(MINIMAL_V3.Replace(inRemoved, "")));

        Assert.Equal(inKey, error.Key);
        Assert.Equal(typeof(SampleRoot), error.RecordType);
        Assert.Contains("\"" + inKey + "\"", error.Message);
        Assert.Contains("SampleRoot", error.Message);
    }

    /// <summary>
    /// The child has a level but lacks its required "name". The error has to blame SampleChild, the
    /// record that asked for the key, and not the SampleRoot around it.
    /// </summary>
    [Fact]
    public void MissingKey_InANestedRecord_NamesTheNestedRecord()
    {
        SerializerException error = Assert.Throws<SerializerException>(() =>
            ReadJson(MINIMAL_V3.Replace("\"child\": null", "\"child\": { \"level\": 2 }")));

        Assert.Equal("name", error.Key);
        Assert.Equal(typeof(SampleChild), error.RecordType);
    }

    // Records as an older build wrote them. Version 1 had neither "addedInTwo" nor "addedInThree"
    // (a stray "addedInTwo" in it is not read); version 2 had "addedInTwo" with a default.
    [Theory]
    [InlineData("""
        { "@version": 1, "guid": "00000000000000000000000000000002", "enabled": true, "day": 1, "mode": 0,
          "child": { "@version": 1, "name": "old", "partner": true },
          "range": { "min": 0, "max": 1 }, "stamp": { "value": 1 }, "counts": [], "slots": [], "byName": {},
          "addedInTwo": 99 }
        """, 5)]
    [InlineData("""
        { "@version": 2, "guid": "00000000000000000000000000000002", "enabled": true, "day": 1, "mode": 0,
          "child": { "@version": 1, "name": "old", "partner": true },
          "range": { "min": 0, "max": 1 }, "stamp": { "value": 1 }, "counts": [], "slots": [], "byName": {} }
        """, 5)]
    [InlineData("""
        { "@version": 2, "guid": "00000000000000000000000000000002", "enabled": true, "day": 1, "mode": 0,
          "child": { "@version": 2, "name": "old", "partner": true },
          "range": { "min": 0, "max": 1 }, "stamp": { "value": 1 }, "counts": [], "slots": [], "byName": {},
          "addedInTwo": 8 }
        """, 8)]
    public void OlderVersion_ReadsWithTheDefaultsOfTheNewerOne(string inJson, int inAddedInTwo)
    {
        SampleRoot root = ReadJson(inJson);

        Assert.Equal(inAddedInTwo, root.AddedInTwo);
        // None of the three texts has "addedInThree", and none fails for it: below version 3 the
        // field takes "three" where a version 3 record would be refused.
        Assert.Equal("three", root.AddedInThree);
        // Versions count per record. In the first two texts the child is version 1, so its
        // "partner": true is not read and Partner stays false; in the third the child is version 2
        // and Partner is true.
        Assert.Equal(root.Child!.ReadVersion >= 2, root.Child.Partner);
        Assert.Equal(0L, root.Timestamp);
        Assert.Equal(Color.White, root.Tint);
        // Written again, it is the current version with every key.
        Assert.Contains("\"addedInThree\":\"three\"", Serializer.WriteString(root, SerializerFormat.JSON));
    }

    [Fact]
    public void UnknownKeys_AreIgnored_AndHandWrittenFormsAreAccepted()
    {
        // The unknown key holds an object with an array inside, so the reader has to skip a whole
        // nested value and still find the keys after it.
        SampleRoot root = ReadJson(MINIMAL_V3
            .Replace("\"mode\": 1", "\"mode\": \"Hard\", \"unknown\": { \"deep\": [1, 2, {}] }")
            .Replace("\"day\": 4", "\"day\": 4.0, \"tint\": \"#FF000080\"")
            .Replace("\"enabled\": false", "\"enabled\": true, \"flags\": 3"));

        Assert.Equal(SampleMode.Hard, root.Mode);
        // 4.0 is accepted for an int because it has no fraction; 4.5 is refused in the theory
        // below.
        Assert.Equal(4, root.Day);
        Assert.True(root.Enabled);
        Assert.Equal(SampleFlags.Local | SampleFlags.Remote, root.Flags);
        Assert.Equal(1f, root.Tint.r);
        // The last two digits of #FF000080 are the alpha: hex 80 is 128, which gives 128 / 255,
        // about 0.502.
        Assert.Equal(128 / 255f, root.Tint.a);
    }

    /// <summary>
    /// Some near misses: 3000000000 is a whole number but exceeds the int maximum of 2147483647,
    /// "4" is a number in quotes, and "7" is a quoted number where a mode's name is expected.
    /// </summary>
    [Theory]
    [InlineData("\"day\": 4", "\"day\": 4.5")]
    [InlineData("\"day\": 4", "\"day\": 3000000000")]
    [InlineData("\"day\": 4", "\"day\": \"4\"")]
    [InlineData("\"mode\": 1", "\"mode\": \"Nope\"")]
    [InlineData("\"mode\": 1", "\"mode\": \"7\"")]
    [InlineData("\"enabled\": false", "\"enabled\": 2")]
    [InlineData("\"guid\": \"00000000-0000-0000-0000-000000000001\"", "\"guid\": \"xyz\"")]
    [InlineData("\"slots\": []", "\"slots\": {}")]
    [InlineData("\"byName\": {}", "\"byName\": { \"a\": 1 }")]
    [InlineData("\"@version\": 3", "\"@version\": 70000")]
    [InlineData("\"child\": null", "\"child\": 5")]
    public void ValueOfTheWrongKind_FailsCleanly(string inFrom, string inTo)
    {
        string json = MINIMAL_V3.Replace(inFrom, inTo);
        // Replace returns the text unchanged when it finds nothing, so this reports a fragment
        // that no longer matches MINIMAL_V3 before the read is judged.
        Assert.NotEqual(MINIMAL_V3, json);

        Assert.Throws<SerializerException>(() => ReadJson(json));
    }

    /// <summary>
    /// "1x" starts with a digit, so a parser that stopped at the first bad character would wrongly
    /// accept it as 1.
    /// </summary>
    [Fact]
    public void IntMap_WithAKeyThatIsNotANumber_FailsCleanly()
    {
        Assert.Throws<SerializerException>(() =>
            ReadJson(MINIMAL_V3.Replace("\"byName\": {}", "\"byName\": {}, \"byId\": { \"1x\": \"a\" }")));
    }

    /// <summary>Attribute keys of every kind that can be one, beside keys that cannot or must not.</summary>
    private sealed class Tagged : ISerializedObject
    {
        public SerializerFormat Mode = SerializerFormat.Binary;
        public int Id = 7;
        public float Scale = 0.25f;
        public bool On = true;
        public string Text = "12";
        public int Taken = 3;
        public int Odd = 4;
        public List<Tagged>? Items;

        /// <summary>
        /// Runs for both directions: a write takes the values from the fields, a read puts them
        /// there through the ref arguments. Key names and options are therefore the same on both
        /// sides.
        /// </summary>
        public void Serialize(Serializer ioSerializer)
        {
            // Stored as the enum's number, which is why the XML shows mode="2" for Binary.
            ioSerializer.Enum("mode", ref Mode, FieldOptions.Attribute);
            ioSerializer.Serialize("id", ref Id, FieldOptions.Attribute);
            // The default of 1 here, and Optional on the next key, allow the hand-built XML of the
            // last theory to omit both.
            ioSerializer.Serialize("scale", ref Scale, 1f, FieldOptions.Attribute);
            ioSerializer.Serialize("on", ref On, FieldOptions.Attribute | FieldOptions.Optional);
            // A text stays an element, so "12" reads back as text; "key" is the form's own attribute.
            ioSerializer.Serialize("text", ref Text, FieldOptions.Attribute);
            ioSerializer.Serialize("key", ref Taken, FieldOptions.Attribute);
            // An XML attribute name cannot contain a space, so this key falls back to an element
            // that carries its name as a value.
            ioSerializer.Serialize("two words", ref Odd, FieldOptions.Attribute);
            ioSerializer.List("items", ref Items, FieldOptions.Optional);
        }
    }

    [Fact]
    public void AttributeKeys_AreAttributesInXml_AndEveryFormReadsThemBack()
    {
        // The nested item differs from the field initialisers in Id, On and Scale, so a value that
        // was not read back would show.
        var record = new Tagged { Items = [new Tagged { Id = -2, On = false, Scale = float.NaN }] };
        string xml = Serializer.WriteString(record, SerializerFormat.XML);
        Assert.Contains("<object mode=\"2\" id=\"7\" scale=\"0.25\" on=\"true\">", xml);
        Assert.Contains("<object mode=\"2\" id=\"-2\" scale=\"NaN\" on=\"false\">", xml);
        Assert.Contains("<string key=\"text\">12</string>", xml);
        Assert.Contains("<int key=\"key\">3</int>", xml);
        Assert.Contains("<int key=\"two words\">4</int>", xml);

        foreach (SerializerFormat format in new[] { SerializerFormat.XML, SerializerFormat.JSON, SerializerFormat.Binary })
        {
            Tagged back = Serializer.Read<Tagged>(Serializer.Write(record, format));
            Assert.Equal((SerializerFormat.Binary, 7, 0.25f, true, "12", 3, 4), (back.Mode, back.Id, back.Scale, back.On, back.Text, back.Taken, back.Odd));
            Tagged item = Assert.Single(back.Items!);
            Assert.Equal((-2, false), (item.Id, item.On));
            Assert.True(float.IsNaN(item.Scale));
        }
    }

    [Theory]
    [InlineData("7", "2", true)]
    [InlineData("seven", "2", false)]
    [InlineData("1.5", "2", false)]
    [InlineData("true", "2", false)]
    [InlineData("7", "5000000000", false)]
    public void AnAttributeThatIsNotItsKeysKind_FailsCleanly(string inId, string inMode, bool inReads)
    {
        // The three elements are keys that Tagged requires. With them present, the attributes are
        // the only thing that can make the read fail.
        string xml = $"<object mode=\"{inMode}\" id=\"{inId}\"><string key=\"text\">t</string>" +
                     "<int key=\"key\">0</int><int key=\"two words\">0</int></object>";
        byte[] data = Encoding.UTF8.GetBytes(xml);
        if (inReads)
            Assert.Equal(7, Serializer.Read<Tagged>(data, SerializerFormat.XML).Id);
        else
            Assert.Throws<SerializerException>(() => Serializer.Read<Tagged>(data, SerializerFormat.XML));
    }

    [Fact]
    public void RecordThatContainsItself_FailsToWrite_InsteadOfOverflowingTheStack()
    {
        // Writing the node writes Next, which is the same node, without end. A stack overflow
        // cannot be caught in .NET and would end the whole test run, so the writer has to stop
        // with its own error first.
        Node self = new();
        self.Next = self;

        Assert.Throws<SerializerException>(() => Serializer.Write(self, SerializerFormat.Binary));
    }

    private sealed class Node : ISerializedObject
    {
        public Node? Next;
        public void Serialize(Serializer ioSerializer) => ioSerializer.Object("next", ref Next);
    }
}
