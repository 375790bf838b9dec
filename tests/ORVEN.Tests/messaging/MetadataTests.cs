/*
 * Checks the record that the database holds for each declared message type: the flags derived from
 * its declaration, and the test of a message's argument against the declared type. Most tests
 * declare a type or take one from TestMsgs, fetch its record through Record and then read Flags or
 * call Validate. No engine session is started, since records and messages can be used without live
 * nodes.
 */
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class MetadataTests
{
    /// <summary>
    /// The type must be declared before it is looked up. The ! only quiets the compiler, so an
    /// unknown type would show up as a null reference in the calling test.
    /// </summary>
    private static Metadata Record(MsgType inType) => Manager.GetDatabase().Find(inType)!;

    [Fact]
    public void DerivedFlags_MatchTheThreeWorkedExamples()
    {
        MsgType untyped = MsgType.Declare("MetadataTests::Listener").RequireListener();
        MsgType<int> number = MsgType.Declare<int>("MetadataTests::Number");
        MsgType<LawyerDialog.Request> record = MsgType.Declare<LawyerDialog.Request>("MetadataTests::Record")
            .OptionalArg().Editor("Game/Test/Record", "A record.", EditorFlags.LocalInput);

        // Plain numbers pin the bit values themselves: 80 is 64 + 16, 384 is 256 + 128, and 549 is
        // 512 + 32 + 4 + 1. Renumbering MsgFlags fails here even if the names still match.
        Assert.Equal(80u, (uint)Record(untyped).Flags);
        Assert.Equal(384u, (uint)Record(number).Flags);
        Assert.Equal(549u, (uint)Record(record).Flags);
    }

    [Theory]
    [InlineData(typeof(bool), true)]
    [InlineData(typeof(float), true)]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(LawyerDialog.Mood), true)]
    [InlineData(typeof(SceneObject), true)]
    [InlineData(typeof(LawyerDialog.Request), false)]
    [InlineData(typeof(System.Numerics.Vector3), false)]
    [InlineData(typeof(double), false)]
    [InlineData(typeof(Shape), false)]
    public void ArgsAreSerializable_OnlyForWhatSceneDataCanHold(Type inArgType, bool inExpected)
    {
        // Built directly, so that the argument kinds can be tried without declaring a message type
        // for each.
        var metadata = new Metadata(Manager.GetDatabase(), (MsgType)1, "MetadataTests::Kind", inArgType);
        // MakeFlags returns other bits as well, so only the one in question is masked out and
        // compared.
        Assert.Equal(inExpected, (metadata.MakeFlags() & MsgFlags.ArgsAreSerializable) != 0);
    }

    [Fact]
    public void MakeFlags_IsRepeatable_AndUntypedDropsOptionalArgs()
    {
        MsgType untyped = MsgType.Declare("MetadataTests::UntypedOptional").OptionalArg();
        Metadata metadata = Record(untyped);
        Assert.Equal(MsgFlags.NoArgs, metadata.Flags);
        // Deriving the flags a second time must not add to the first result. NoArgs also stays
        // alone, because an optional argument means nothing on a type that takes none.
        metadata.Process();
        Assert.Equal(MsgFlags.NoArgs, metadata.Flags);
    }

    /// <summary>
    /// The last value is the expected error text; null there means that the message must pass.
    /// </summary>
    public static TheoryData<string, object?, string?> ValidateCases() => new()
    {
        { "typed, none given", null, "Message type 'LawyerDialog::OnResponse' requires argument of type 'Response', but none provided!" },
        { "typed, wrong type", new LawyerDialog.Request(), "Message type 'LawyerDialog::OnResponse' requires an argument of type 'Response', but argument of type 'Request was provided!" },
        { "typed, right type", new LawyerDialog.Response(), null },
    };

    [Theory]
    [MemberData(nameof(ValidateCases))]
    public void Validate_TypedRecord(string inCase, object? inArgs, string? inError)
    {
        Metadata metadata = Record(TestMsgs.Response);
        var message = new Message(Messenger.Null, TestMsgs.Response, inArgs);
        if (inError == null)
        {
            metadata.Validate(message);
            return;
        }
        var error = Assert.Throws<ArgumentException>(() => metadata.Validate(message));
        // Assert.True is used instead of Assert.Equal so that a failure names the case and shows
        // the actual text.
        Assert.True(inError == error.Message, inCase + ": " + error.Message);
    }

    [Fact]
    public void Validate_UntypedRejectsEveryArgument_AndAcceptsNone()
    {
        Metadata metadata = Record(TestMsgs.Plain);
        metadata.Validate(new Message(Messenger.Null, TestMsgs.Plain, null));
        var error = Assert.Throws<ArgumentException>(() => metadata.Validate(new Message(Messenger.Null, TestMsgs.Plain, 5)));
        Assert.Equal("Message type 'TestMsgs::Plain' does not accept arguments, but argument of type 'Int32' was provided!", error.Message);
    }

    [Fact]
    public void Validate_OptionalArg_AcceptsNoneAndDerived_RejectsUnrelated()
    {
        Metadata metadata = Record(TestMsgs.Shape);
        metadata.Validate(new Message(Messenger.Null, TestMsgs.Shape, null));
        // The argument's class need not be Shape itself; being assignable to it is enough. Stone
        // is not, and being optional only excuses a missing argument, not a wrong one.
        metadata.Validate(new Message(Messenger.Null, TestMsgs.Shape, new Circle()));
        var error = Assert.Throws<ArgumentException>(() => metadata.Validate(new Message(Messenger.Null, TestMsgs.Shape, new Stone())));
        Assert.Contains("requires an argument of type 'Shape'", error.Message);
    }

    [Fact]
    public void Validate_ConvertsNoNumbers()
    {
        MsgType<float> number = MsgType.Declare<float>("MetadataTests::Float");
        // The 1 is boxed as an int. C# would convert an int to a float in an assignment, but a
        // boxed int cannot be unboxed as a float, so it has to be refused here.
        Assert.Throws<ArgumentException>(() => Record(number).Validate(new Message(Messenger.Null, number, 1)));
    }

    [Fact]
    public void FlagTests_WithEmptyMask()
    {
        Metadata metadata = Record(TestMsgs.Plain);
        // All flags of an empty mask are present, since none is missing, but no single one of them
        // is, so the two tests give opposite answers.
        Assert.True(metadata.HasFlags(MsgFlags.None));
        Assert.False(metadata.HasAnyFlags(MsgFlags.None));
    }
}
