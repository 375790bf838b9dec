/*
 * Record types that the serializer tests write and read back. One Serialize method serves both
 * directions: it passes each field by reference under a key, so the serializer either takes the
 * value or replaces it. SampleRoot is the top of the tree and holds the other records singly, in
 * arrays, in lists and in maps. Versioned records compare ObjectVersion with the version that
 * added a key, which keeps older data readable. CreateFull fills the tree with values that are
 * hard to carry through a text or binary form.
 */
using Stage.Serialization;

namespace Stage.Tests.Serialization;

/// <summary>
/// Has a negative member and a gap before 7, so a value can't be treated as an index into the
/// names.
/// </summary>
public enum SampleMode { Invalid = -1, Story = 0, Free = 1, Hard = 7 }

[Flags]
public enum SampleFlags : uint { None = 0, Local = 1, Remote = 2, High = 0x80000000 }

/// <summary>A value record (struct) without a version.</summary>
public struct SampleRange : ISerializedObject
{
    public float Min;
    public float Max;

    public SampleRange(float inMin, float inMax) { Min = inMin; Max = inMax; }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("min", ref Min);
        ioSerializer.Serialize("max", ref Max);
    }
}

/// <summary>A versioned struct record.</summary>
public struct SampleStamp : ISerializedObject, ISerializedVersion
{
    public int Value;
    public ushort Version => 2;

    public void Serialize(Serializer ioSerializer) => ioSerializer.Serialize("value", ref Value);
}

public sealed class SampleChild : ISerializedObject, ISerializedVersion
{
    public string Name = "";
    public int Level;
    public bool Partner;
    /// <summary>
    /// Not serialized itself: it captures the version seen during the last Serialize call, so a
    /// test can check which one the child was given.
    /// </summary>
    public ushort ReadVersion;

    public ushort Version => 2;

    public void Serialize(Serializer ioSerializer)
    {
        ReadVersion = ioSerializer.ObjectVersion;
        ioSerializer.Serialize("name", ref Name);
        ioSerializer.Serialize("level", ref Level, 0);
        // Data of version 1 has no such key, so Partner keeps its current value.
        if (ioSerializer.ObjectVersion >= 2)
            ioSerializer.Serialize("partner", ref Partner, false);
    }
}

/// <summary>A record tree touching every kind of key the serializer offers.</summary>
public sealed class SampleRoot : ISerializedObject, ISerializedVersion
{
    /// <summary>
    /// Raise this when adding a key, and guard the key by the new number as at the end of
    /// Serialize.
    /// </summary>
    public const ushort CURRENT = 3;

    public Guid Id;
    public long Timestamp;
    /// <summary>
    /// The initial values here and below aren't the type's zero values, so a field that was never
    /// read can be told from one read as zero or null.
    /// </summary>
    public string? Title = "untitled";
    public string? Missing;
    public bool Enabled;
    public int Day;
    public uint Seed;
    public float Volume = 1f;
    public double Playtime;
    public Color Tint = Color.White;
    public SampleMode Mode = SampleMode.Invalid;
    public SampleFlags Flags;
    public SampleChild? Child;
    public SampleChild? NoChild;
    public SampleRange Range;
    public SampleStamp Stamp;
    public int[]? Counts;
    public SampleChild?[]? Slots;
    public SampleRange[]? Ranges;
    public List<string?>? Names;
    public List<SampleMode>? Modes;
    public Dictionary<string, SampleChild?>? ByName;
    public Dictionary<int, string?>? ById;
    public bool MusicMute;
    public float MusicVolume = 1f;
    public int AddedInTwo = 5;
    public string? AddedInThree = "three";

    public ushort Version => CURRENT;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("guid", ref Id);
        ioSerializer.Serialize("timestamp", ref Timestamp, 0L);
        ioSerializer.Serialize("title", ref Title, "untitled");
        ioSerializer.Serialize("missing", ref Missing, FieldOptions.Optional);
        ioSerializer.Serialize("enabled", ref Enabled);
        ioSerializer.Serialize("day", ref Day);
        ioSerializer.Serialize("seed", ref Seed, 0u);
        ioSerializer.Serialize("volume", ref Volume, 1f);
        ioSerializer.Serialize("playtime", ref Playtime, 0.0);
        ioSerializer.Serialize("tint", ref Tint, Color.White);
        ioSerializer.Enum("mode", ref Mode);
        ioSerializer.Enum("flags", ref Flags, SampleFlags.None);
        ioSerializer.Object("child", ref Child);
        ioSerializer.Object("noChild", ref NoChild, FieldOptions.Optional);
        ioSerializer.Object("range", ref Range);
        ioSerializer.Object("stamp", ref Stamp);
        ioSerializer.Array("counts", ref Counts, FieldOptions.None, 1);
        ioSerializer.Array("slots", ref Slots);
        ioSerializer.Array("ranges", ref Ranges, FieldOptions.Optional);
        // A new list is made on each call, so records don't share one default instance.
        ioSerializer.List("names", ref Names, new List<string?>());
        ioSerializer.List("modes", ref Modes, FieldOptions.Optional);
        ioSerializer.Map("byName", ref ByName);
        ioSerializer.Map("byId", ref ById, FieldOptions.Optional);
        // The group has its own "volume" key beside the one at the top level, so the two must not
        // be mixed up. EndGroup is called only if BeginGroup returned true.
        if (ioSerializer.BeginGroup("music"))
        {
            ioSerializer.Serialize("mute", ref MusicMute, false);
            ioSerializer.Serialize("volume", ref MusicVolume, 1f);
            ioSerializer.EndGroup();
        }
        // A root of version 1 skips both keys and keeps 5 and "three"; version 2 reads only the
        // first.
        if (ioSerializer.ObjectVersion >= 2)
            ioSerializer.Serialize("addedInTwo", ref AddedInTwo, 5);
        if (ioSerializer.ObjectVersion >= 3)
            ioSerializer.Serialize("addedInThree", ref AddedInThree);
    }

    /// <summary>
    /// Values are picked for their edges. Timestamp is above 2^53, so a detour through double would
    /// change its last digits; Seed is above int.MaxValue. Title mixes quotes, markup and non-ASCII
    /// letters, and Names holds null, empty, blank, multi-line, control-character and
    /// surrogate-pair strings. Null entries appear in arrays, lists and maps, and one map key
    /// starts with "@". AddedInThree is null, not "three", so a read that skips it shows. Ranges
    /// contains NaN, which is unequal to itself under ==, so compare with care.
    /// </summary>
    public static SampleRoot CreateFull() => new()
    {
        Id = new Guid("0123456789abcdef0123456789abcdef"),
        Timestamp = 133_000_000_000_000_123L,
        Title = "Día uno — \"quoted\" <tag> & more",
        Enabled = true,
        Day = -12,
        Seed = 0xFFFF_FFF0u,
        Volume = 0.1f,
        Playtime = 1234.5678901234,
        Tint = new Color(0.25f, 0.5f, 0.75f, 0.3f),
        Mode = SampleMode.Hard,
        Flags = SampleFlags.Local | SampleFlags.High,
        Child = new SampleChild { Name = "Ada", Level = 3, Partner = true },
        Range = new SampleRange(-1.5f, float.MaxValue),
        Stamp = new SampleStamp { Value = 42 },
        Counts = [1, 0, int.MinValue, int.MaxValue],
        Slots = [new SampleChild { Name = "first" }, null, new SampleChild { Name = "", Level = 9 }],
        Ranges = [new SampleRange(0, 1), new SampleRange(float.NegativeInfinity, float.NaN)],
        Names = ["a", null, "", " ", "  two\r\nlines  ", "ü\u0001\ttab", "\uD83D\uDE00"],
        Modes = [SampleMode.Story, SampleMode.Invalid],
        ByName = new() { ["x"] = new SampleChild { Name = "in map" }, ["empty"] = null, ["@version"] = null },
        ById = new() { [-7] = "minus seven", [0] = null, [int.MaxValue] = "max" },
        MusicMute = true,
        MusicVolume = 0.75f,
        AddedInTwo = 22,
        AddedInThree = null,
    };
}
