/*
 * Builds one repeatable sample save and holds it in two shapes, so that different serializers can
 * be timed on the same content. MakeSave fills the keyed records from a seeded random source, and
 * ToPlain then copies that Save member by member into the plain classes. Each record lists its
 * keys in its own Serialize method and reaches nested records through the Object, List and Array
 * calls, while the plain classes carry only an attribute. A member added to one shape has to be
 * added to the other, to Serialize, to MakeSave and to ToPlain, or the two sides no longer carry
 * equal content.
 */
using MemoryPack;
using Stage;
using Stage.Serialization;

namespace ORVEN.Benchmarks;

/// <summary>
/// A tree the size of a saved game (a firm of six lawyers with their looks, desks and upgrades, the
/// cases seen, clients queued, histories, settings and statistics) in two shapes: keyed records for
/// our serializer, and a plain object graph of the same content for System.Text.Json and MemoryPack.
/// </summary>
public static partial class SerializationSamples
{
    /// <summary>
    /// Both shapes share this enum. No member has the value 0, so a Save whose mode was never set
    /// holds a value without a name; MakeSave sets Full.
    /// </summary>
    public enum Mode { Invalid = -1, Full = 1, Short = 2 }

    // ---- records ----------------------------------------------------------------------------------

    public sealed class Avatar : ISerializedObject, ISerializedVersion
    {
        /// <summary>
        /// The records use public fields because Serialize passes them by ref, which C# does not
        /// allow for an ordinary property.
        /// </summary>
        public string Name = "", Head = "", Torso = "", Bottom = "";
        public int TorsoColor, BottomColor;
        public bool Glasses;
        /// <summary>
        /// A constant that no Serialize method here branches on: every key is visited whatever the
        /// version.
        /// </summary>
        public ushort Version => 2;

        /// <summary>
        /// The only member that lists the content, so writing and reading both go through it: the
        /// ref arguments let the same calls take values from the fields or fill them. The counts
        /// and flags also pass a default, the strings do not.
        /// </summary>
        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("name", ref Name);
            ioSerializer.Serialize("head", ref Head);
            ioSerializer.Serialize("torso", ref Torso);
            ioSerializer.Serialize("bottom", ref Bottom);
            ioSerializer.Serialize("torsoColor", ref TorsoColor, 0);
            ioSerializer.Serialize("bottomColor", ref BottomColor, 0);
            ioSerializer.Serialize("glasses", ref Glasses, false);
        }
    }

    public sealed class Lawyer : ISerializedObject, ISerializedVersion
    {
        public string Id = "";
        public Avatar? Actor;
        /// <summary>
        /// In a save from MakeSave, DeskId equals the lawyer's index in Save.Lawyers and so also
        /// the index of the desk in Save.Desks.
        /// </summary>
        public int DeskId, CasesWon, CasesLost, Level;
        public bool IsPartner;
        public List<string>? Amendments;
        public ushort Version => 5;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("lawyerID", ref Id);
            ioSerializer.Object("actor", ref Actor);
            // Passed without a default, unlike the counters below it. Desk 0 is an ordinary value
            // here, that of the first lawyer.
            ioSerializer.Serialize("deskID", ref DeskId);
            ioSerializer.Serialize("casesWon", ref CasesWon, 0);
            ioSerializer.Serialize("casesLost", ref CasesLost, 0);
            ioSerializer.Serialize("level", ref Level, 0);
            ioSerializer.Serialize("isPartner", ref IsPartner, false);
            ioSerializer.List("amendments", ref Amendments);
        }
    }

    /// <summary>
    /// Implements no ISerializedVersion, and neither does Stat, so these two records supply no
    /// version number of their own.
    /// </summary>
    public sealed class Desk : ISerializedObject
    {
        public List<string>? Purchased;
        public void Serialize(Serializer ioSerializer) => ioSerializer.List("purchased", ref Purchased);
    }

    public sealed class Client : ISerializedObject, ISerializedVersion
    {
        public Avatar? Actor;
        public string CaseId = "";
        public int DaysRefused;
        public bool Completed;
        public ushort Version => 3;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Object("actor", ref Actor);
            ioSerializer.Serialize("caseID", ref CaseId);
            ioSerializer.Serialize("daysRefused", ref DaysRefused, 0);
            // The key is a string independent of the field's name, here Completed, so renaming the
            // field leaves the written form alone while editing the string changes it.
            ioSerializer.Serialize("completedCaseAnalyzer", ref Completed, false);
        }
    }

    public sealed class Stat : ISerializedObject
    {
        public int Number, Won, Lost, Rejected, Ignored;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("number", ref Number);
            ioSerializer.Serialize("won", ref Won, 0);
            ioSerializer.Serialize("lost", ref Lost, 0);
            ioSerializer.Serialize("rejected", ref Rejected, 0);
            ioSerializer.Serialize("ignored", ref Ignored, 0);
        }
    }

    public sealed class Save : ISerializedObject, ISerializedVersion
    {
        public Guid Id;
        public long Timestamp;
        public float Playtime;
        public Mode GameMode;
        public int Day;
        /// <summary>
        /// An element may be null, which is an empty slot; the elements of Desks are expected to be
        /// set, since ToPlain reads each one without a check.
        /// </summary>
        public Lawyer?[]? Lawyers;
        public Desk[]? Desks;
        public List<string>? SeenCases, SeenArticles, Purchased;
        public List<Client>? Queued;
        public List<int>? Tutorials;
        public Stat[]? Stats;
        /// <summary>
        /// The initializers here and on the next two lines repeat the defaults given to the
        /// serializer in the settings group, so change both places together.
        /// </summary>
        public string Language = "en";
        public float MusicVolume = 1f, SoundVolume = 1f;
        public Color Tint = Color.White;
        public ushort Version => 9;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("guid", ref Id);
            ioSerializer.Serialize("timestamp", ref Timestamp);
            ioSerializer.Serialize("playtime", ref Playtime, 0f);
            ioSerializer.Enum("mode", ref GameMode);
            ioSerializer.Serialize("day", ref Day);
            ioSerializer.Array("lawyers", ref Lawyers);
            ioSerializer.Array("desks", ref Desks);
            ioSerializer.List("seen", ref SeenCases);
            ioSerializer.List("articles", ref SeenArticles);
            ioSerializer.List("purchased", ref Purchased);
            ioSerializer.List("queued", ref Queued);
            ioSerializer.List("tutorials", ref Tutorials);
            ioSerializer.Array("stats", ref Stats);
            // EndGroup is called only when BeginGroup has returned true. When it returns false the
            // four settings are skipped and keep what they held, which for a new Save is the
            // initializers' values.
            if (ioSerializer.BeginGroup("settings"))
            {
                ioSerializer.Serialize("languageCode", ref Language, "en");
                ioSerializer.Serialize("musicVolume", ref MusicVolume, 1f);
                ioSerializer.Serialize("soundVolume", ref SoundVolume, 1f);
                ioSerializer.Serialize("tint", ref Tint, Color.White);
                ioSerializer.EndGroup();
            }
        }
    }

    // ---- the plain graph ----------------------------------------------------------------------------

    [MemoryPackable]
    public partial class PlainAvatar
    {
        /// <summary>
        /// The plain classes use properties because System.Text.Json skips public fields under
        /// default options, which the benchmarks use. MemoryPack writes members in declaration
        /// order without their names, so reordering them changes its binary layout.
        /// </summary>
        public string Name { get; set; } = "";
        public string Head { get; set; } = "";
        public string Torso { get; set; } = "";
        public string Bottom { get; set; } = "";
        public int TorsoColor { get; set; }
        public int BottomColor { get; set; }
        public bool Glasses { get; set; }
    }

    [MemoryPackable]
    public partial class PlainLawyer
    {
        public string Id { get; set; } = "";
        public PlainAvatar? Actor { get; set; }
        public int DeskId { get; set; }
        public int CasesWon { get; set; }
        public int CasesLost { get; set; }
        public int Level { get; set; }
        public bool IsPartner { get; set; }
        public List<string>? Amendments { get; set; }
    }

    [MemoryPackable]
    public partial class PlainDesk
    {
        public List<string>? Purchased { get; set; }
    }

    [MemoryPackable]
    public partial class PlainClient
    {
        public PlainAvatar? Actor { get; set; }
        public string CaseId { get; set; } = "";
        public int DaysRefused { get; set; }
        public bool Completed { get; set; }
    }

    [MemoryPackable]
    public partial class PlainStat
    {
        public int Number { get; set; }
        public int Won { get; set; }
        public int Lost { get; set; }
        public int Rejected { get; set; }
        public int Ignored { get; set; }
    }

    [MemoryPackable]
    public partial class PlainSave
    {
        public Guid Id { get; set; }
        public long Timestamp { get; set; }
        public float Playtime { get; set; }
        public Mode GameMode { get; set; }
        public int Day { get; set; }
        public PlainLawyer?[]? Lawyers { get; set; }
        public PlainDesk[]? Desks { get; set; }
        public List<string>? SeenCases { get; set; }
        public List<string>? SeenArticles { get; set; }
        public List<string>? Purchased { get; set; }
        public List<PlainClient>? Queued { get; set; }
        public List<int>? Tutorials { get; set; }
        public PlainStat[]? Stats { get; set; }
        public string Language { get; set; } = "en";
        public float MusicVolume { get; set; } = 1f;
        public float SoundVolume { get; set; } = 1f;
        /// <summary>
        /// Four floats in the order r, g, b, a, as ToPlain fills them, so the plain graph needs no
        /// engine colour type.
        /// </summary>
        public float[] Tint { get; set; } = [1, 1, 1, 1];
    }

    // ---- the content ------------------------------------------------------------------------------

    private static Avatar MakeAvatar(Random ioRandom, string inName) => new()
    {
        Name = inName,
        Head = "head_" + ioRandom.Next(40),
        Torso = "torso_" + ioRandom.Next(30),
        Bottom = "bottom_" + ioRandom.Next(20),
        TorsoColor = ioRandom.Next(8),
        BottomColor = ioRandom.Next(8),
        Glasses = ioRandom.Next(2) == 0,
    };

    /// <summary>
    /// A saved game; <paramref name="inScale"/> multiplies every list and array in it (1 is the size of
    /// a real save), so the same shape can be timed at ten and a hundred times the size.
    /// </summary>
    public static Save MakeSave(int inSeed = 7, int inScale = 1)
    {
        // The same seed gives the same sequence, so repeated calls with equal arguments build
        // equal saves.
        Random random = new(inSeed);
        // Scale 1 gives 6 slots and scale 10 gives 60. Scale 0 gives empty collections, and a
        // negative scale throws when the arrays are allocated.
        int slots = 6 * inScale;
        // The initializers run from top to bottom and ToList and ToArray draw at once, so the
        // clients take their random values first, then the statistics, then the lawyers in the
        // loop below. At scale 1 that is 5 clients with 6 draws each, then 13 statistics with 4
        // each. Reordering these members changes the content for a given seed. The settings differ
        // from the defaults in Save.Serialize, for example "es" against "en".
        Save save = new()
        {
            Id = new Guid("11111111111111111111111111111111"),
            Timestamp = 133_500_000_000_000_000L,
            Playtime = 5412.25f,
            GameMode = Mode.Full,
            Day = 5,
            Lawyers = new Lawyer?[slots],
            Desks = new Desk[slots],
            SeenCases = Enumerable.Range(0, 60 * inScale).Select(i => "case_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)).ToList(),
            SeenArticles = Enumerable.Range(0, 40 * inScale).Select(i => "article_" + i).ToList(),
            Purchased = Enumerable.Range(0, 24 * inScale).Select(i => "upgrade_" + i).ToList(),
            Queued = Enumerable.Range(0, 5 * inScale).Select(i => new Client
            {
                Actor = MakeAvatar(random, "Client " + i), CaseId = "case_1" + i, DaysRefused = i % 2, Completed = i % 3 == 0,
            }).ToList(),
            Tutorials = Enumerable.Range(0, 14 * inScale).ToList(),
            Stats = Enumerable.Range(0, 13 * inScale).Select(i => new Stat
            {
                Number = i, Won = random.Next(10), Lost = random.Next(10), Rejected = random.Next(5), Ignored = random.Next(3),
            }).ToArray(),
            Language = "es",
            MusicVolume = 0.5f,
            SoundVolume = 0.75f,
            Tint = new Color(1, 0.5f, 0.25f, 1),
        };
        for (int i = 0; i < slots; i++)
        {
            // Set before the skip below, so every slot has a desk even where it has no lawyer. The
            // list holds three names at any scale, such as desk_2_0 to desk_2_2 for slot 2; ToList
            // builds them while i still has this slot's value.
            save.Desks[i] = new Desk { Purchased = Enumerable.Range(0, 3).Select(u => "desk_" + i + "_" + u).ToList() };
            // Leaves one slot in six null: slot 4 at scale 1, slots 4, 10, 16 and so on at larger
            // scales. This puts null elements in the array, and a skipped slot draws no random
            // values.
            if (i % 6 == 4)
                continue;
            // Takes nine draws, six of them in MakeAvatar. The amendments number 3 + i % 6, so
            // slot 0 has 3 and slot 5 has 8; with slot 4 skipped, six slots hold 3 + 4 + 5 + 6 + 8
            // = 26.
            save.Lawyers[i] = new Lawyer
            {
                Id = "lawyer_" + i,
                Actor = MakeAvatar(random, "Lawyer " + i),
                DeskId = i,
                CasesWon = random.Next(20),
                CasesLost = random.Next(20),
                Level = random.Next(5),
                IsPartner = i == 0,
                Amendments = Enumerable.Range(0, 3 + i % 6).Select(a => "amendment_" + a).ToList(),
            };
        }
        return save;
    }

    /// <summary>
    /// Null stays null, so a lawyer or client without an avatar has none in the plain graph either.
    /// </summary>
    private static PlainAvatar? ToPlain(Avatar? inAvatar) => inAvatar is null ? null : new PlainAvatar
    {
        Name = inAvatar.Name, Head = inAvatar.Head, Torso = inAvatar.Torso, Bottom = inAvatar.Bottom,
        TorsoColor = inAvatar.TorsoColor, BottomColor = inAvatar.BottomColor, Glasses = inAvatar.Glasses,
    };

    /// <summary>
    /// Every list is copied into a new one, so the two graphs share no mutable collection. Null is
    /// accepted for a lawyer slot, an avatar and a lawyer's amendments; any other null collection,
    /// or a null desk, throws, because the ! marks only silence the compiler. MakeSave fills all of
    /// those.
    /// </summary>
    public static PlainSave ToPlain(Save inSave) => new()
    {
        Id = inSave.Id,
        Timestamp = inSave.Timestamp,
        Playtime = inSave.Playtime,
        GameMode = inSave.GameMode,
        Day = inSave.Day,
        Lawyers = inSave.Lawyers!.Select(l => l is null ? null : new PlainLawyer
        {
            Id = l.Id, Actor = ToPlain(l.Actor), DeskId = l.DeskId, CasesWon = l.CasesWon, CasesLost = l.CasesLost,
            Level = l.Level, IsPartner = l.IsPartner, Amendments = l.Amendments is null ? null : new List<string>(l.Amendments),
        }).ToArray(),
        Desks = inSave.Desks!.Select(d => new PlainDesk { Purchased = new List<string>(d.Purchased!) }).ToArray(),
        SeenCases = new List<string>(inSave.SeenCases!),
        SeenArticles = new List<string>(inSave.SeenArticles!),
        Purchased = new List<string>(inSave.Purchased!),
        Queued = inSave.Queued!.Select(c => new PlainClient
        {
            Actor = ToPlain(c.Actor), CaseId = c.CaseId, DaysRefused = c.DaysRefused, Completed = c.Completed,
        }).ToList(),
        Tutorials = new List<int>(inSave.Tutorials!),
        Stats = inSave.Stats!.Select(s => new PlainStat { Number = s.Number, Won = s.Won, Lost = s.Lost, Rejected = s.Rejected, Ignored = s.Ignored }).ToArray(),
        Language = inSave.Language,
        MusicVolume = inSave.MusicVolume,
        SoundVolume = inSave.SoundVolume,
        Tint = [inSave.Tint.r, inSave.Tint.g, inSave.Tint.b, inSave.Tint.a],
    };
}
