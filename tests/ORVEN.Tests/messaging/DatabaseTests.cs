/*
 * Pins down how message declarations end up as Metadata records in the database behind Manager.
 * Tests declare a type through the MsgType builder, let the builder convert to a MsgType, and read
 * the record back by that id. Because the database is reached through static calls, the tests use
 * separate message names, and a name is declared twice only where the duplicate is the point.
 * Tests that look at logged errors open an EngineSession first and read its log.
 */
using ORVEN.Messaging;
using Stage.Testing;

namespace ORVEN.Tests.Messaging;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other, which matters here
/// because Manager and MsgType are static.
/// </summary>
[Collection("Engine")]
public sealed class DatabaseTests
{
    /// <summary>
    /// The lookup result is taken as present; if a record were missing, the caller would fail with
    /// a null reference when reading it.
    /// </summary>
    private static Metadata Record(MsgType inType) => Manager.GetDatabase().Find(inType)!;

    [Fact]
    public void DuplicateDeclaration_IsLoggedOnce_AndTheLaterOneWins()
    {
        using var session = new EngineSession(seed: 1);
        MsgType first = MsgType.Declare("DatabaseTests::Twice").Immediate();
        // Names no dispatch, so the Queue expected below shows that the second record replaced the
        // first one, Immediate included, instead of merging with it.
        MsgType second = MsgType.Declare("DatabaseTests::Twice");

        // Both ids are equal because they come from the same name, so either of them finds the
        // surviving record.
        Assert.Equal(first, second);
        Assert.Equal(MsgDispatch.Queue, Record(second).Dispatch);
        Assert.Single(session.Log.Errors, e => e.Text.Contains("Duplicate message declarations for DatabaseTests::Twice"));
    }

    [Fact]
    public void Builder_DispatchAndLimits()
    {
        // Calls on one builder follow each other and the last dispatch wins, without counting as a
        // second declaration.
        Assert.Equal(MsgDispatch.Immediate, Record(MsgType.Declare("DatabaseTests::QueueAfterImmediate").Immediate().Queue()).Dispatch);
        Assert.Equal(0, Record(MsgType.Declare("DatabaseTests::Queue0").Queue(0)).RequeueLimit);
        // The limit is stored as given; a negative number is neither clamped to 0 nor rejected.
        Assert.Equal(-2, Record(MsgType.Declare("DatabaseTests::QueueNegative").Queue(-2)).RequeueLimit);
        Assert.Equal(1, Record(MsgType.Declare("DatabaseTests::Queue1").Queue(1)).RequeueLimit);
    }

    [Fact]
    public void Editor_EmptyTextsAndTwoCalls()
    {
        // Null texts are stored as empty strings, and EditorFlags.None leaves the message hidden
        // from the editor.
        Metadata none = Record(MsgType.Declare("DatabaseTests::EditorNone").Editor(null, null, EditorFlags.None));
        Assert.Equal(string.Empty, none.DisplayName);
        Assert.Equal(string.Empty, none.Description);
        Assert.False(none.HasFlags(MsgFlags.VisibleInEditor));

        // The second Editor call replaces both texts, even with an empty one, while its flags are
        // added to those of the first: LocalInput and GlobalOutput together give Input, Local,
        // Output and Global.
        Metadata twice = Record(MsgType.Declare("DatabaseTests::EditorTwice")
            .Editor("A/B", "first", EditorFlags.LocalInput).Editor("C/D", "", EditorFlags.GlobalOutput));
        Assert.Equal("C/D", twice.DisplayName);
        Assert.Equal(string.Empty, twice.Description);
        Assert.True(twice.HasFlags(MsgFlags.Input | MsgFlags.Local | MsgFlags.Output | MsgFlags.Global | MsgFlags.VisibleInEditor));
    }

    [Fact]
    public void DerivedFlags_ExistOnlyAfterTheConversion()
    {
        // Must stay a builder here: assigning it to a MsgType would run the conversion that this
        // test wants to see the state before.
        MsgTypeGenerator<int> builder = MsgType.Declare<int>("DatabaseTests::Unfinished").OptionalArg();
        // The record exists as soon as Declare has run. With no converted id at hand, the test
        // builds one from the hash of the name.
        Metadata metadata = Manager.GetDatabase().Find(new MsgType(Stage.Hash32.Of("DatabaseTests::Unfinished")))!;
        Assert.Equal(MsgFlags.OptionalArgs, metadata.Flags);
        // This assignment runs the implicit conversion, which adds ArgsAreSerializable for the int
        // argument.
        MsgType<int> finished = builder;
        Assert.Equal(MsgFlags.OptionalArgs | MsgFlags.ArgsAreSerializable, Record(finished).Flags);
    }

    [Fact]
    public void FindAll_ListsTheEmptyToolList()
    {
        // Starts as null to show that FindAll creates the list itself and hands back an empty one
        // when no record matches.
        List<Metadata>? list = null;
        Manager.GetDatabase().FindAll(MsgFlags.None, MsgFlags.InspectorArgs, ref list);
        Assert.NotNull(list);
        Assert.Empty(list);
    }

    // Explicit static constructors: the test method's own field reads below must not be able to
    // run these before the pass does.
    private static class FirstDeclarer
    {
        public static readonly MsgType MsgOutput_Shared;

        /// <summary>
        /// Declares the shared name as Immediate, the setting that has to lose when this class runs
        /// first.
        /// </summary>
        static FirstDeclarer() => MsgOutput_Shared = MsgType.Declare("DatabaseTests::Shared").Immediate();
    }

    private static class SecondDeclarer
    {
        public static readonly MsgType MsgInput_Shared;

        /// <summary>
        /// Force differs from both Immediate and the default Queue, so the final record shows which
        /// declaration it came from.
        /// </summary>
        static SecondDeclarer() => MsgInput_Shared = MsgType.Declare("DatabaseTests::Shared").Force();
    }

    /// <summary>
    /// The counterexample for the search: it has a static field, but not one of a message type, and
    /// must not be found.
    /// </summary>
    private static class NoDeclarations
    {
        public static readonly int Value = 1;
    }

    [Fact]
    public void DeclareAll_RunsDeclaringClassesInNameOrder_SoTheLaterNameWins()
    {
        using var session = new EngineSession(seed: 1);
        // Searching only inspects the types; the static constructors have to wait for DeclareAll,
        // or the order would not be tested.
        List<Type> found = MsgType.FindDeclaringTypes(typeof(DatabaseTests).Assembly);
        int first = found.IndexOf(typeof(FirstDeclarer));
        int second = found.IndexOf(typeof(SecondDeclarer));
        // IndexOf gives -1 for a missing type, so a second index above a first one of at least 0
        // proves that both were found.
        Assert.True(first >= 0 && second > first, "declaring classes are found and ordered by full name");
        Assert.DoesNotContain(typeof(NoDeclarations), found);

        // Passes just these two classes, so that declarations elsewhere in the test assembly add
        // nothing to the log.
        MsgType.DeclareAll(new[] { typeof(FirstDeclarer), typeof(SecondDeclarer) });
        // Reading the field comes after the pass on purpose, since a first access would itself run
        // the static constructor.
        Assert.Equal(MsgDispatch.Force, Record(SecondDeclarer.MsgInput_Shared).Dispatch);
        // A static constructor runs once per process, so the pair can produce its duplicate error
        // a single time, and it has to fall within this session.
        Assert.Single(session.Log.Errors, e => e.Text.Contains("Duplicate message declarations for DatabaseTests::Shared"));
    }
}
