/*
 * Checks message type ids as values: the null id, the id made from a declared name, casts between
 * integers, untyped and typed views, and equality. An id is a plain 32-bit number; the argument
 * type exists only in the typed view, which is why casts succeed freely and boxed comparisons need
 * rules of their own.
 */
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class MsgTypeTests
{
    [Fact]
    public void Null_IsFalse_PrintsNull_AndEqualsZero()
    {
        Assert.False(MsgType.Null);
        Assert.Equal("Null", MsgType.Null.ToString());
        Assert.True(MsgType.Null == (MsgType)0);
        Assert.Equal(0, MsgType.Null.GetHashCode());
    }

    [Fact]
    public void Declare_HashesTheName_AndPrintsIt()
    {
        MsgType type = MsgType.Declare("MsgTypeTests::Named");
        // The id depends on nothing but the text, so the same name gives the same id wherever it
        // is declared.
        Assert.Equal(Hash32.Of("MsgTypeTests::Named"), (int)type);
        Assert.Equal("MsgTypeTests::Named", type.ToString());
        Assert.Equal("TestMsgs::Int", TestMsgs.Int.ToString());
    }

    [Fact]
    public void Conversions_CheckNothing()
    {
        // Any integer makes a type, declared or not; a typed view of any id is allowed.
        var undeclared = (MsgType)123456;
        Assert.True(undeclared);
        var typed = (MsgType<Stone>)TestMsgs.Plain;
        Assert.True(typed.Equals(TestMsgs.Plain));
        Assert.True((MsgType)typed == TestMsgs.Plain);
    }

    public static TheoryData<string, object?, bool> BoxedEqualityCases()
    {
        // All cases share this one number, so only the boxed type can decide the result.
        int id = (int)(MsgType)TestMsgs.Int;
        return new TheoryData<string, object?, bool>
        {
            { "untyped vs boxed untyped", new MsgType(id), true },
            { "untyped vs boxed typed", new MsgType<int>(id), false },
            { "untyped vs boxed int", id, false },
            { "untyped vs none", null, false },
        };
    }

    [Theory]
    [MemberData(nameof(BoxedEqualityCases))]
    public void UntypedEquals_AcceptsOnlyABoxedUntypedId(string inCase, object? inOther, bool inExpected)
    {
        Assert.True(inExpected == ((MsgType)TestMsgs.Int).Equals(inOther), inCase);
    }

    [Fact]
    public void TypedEquals_AcceptsBoxedUntypedAndSameTyped_NotNumbers()
    {
        MsgType<int> typed = TestMsgs.Int;
        int id = (int)(MsgType)typed;
        // The typed view accepts more than the untyped one: a boxed untyped id equals it, while
        // the untyped id above refuses a boxed typed one. The result thus depends on which side
        // Equals is called on.
        Assert.True(typed.Equals((object)new MsgType(id)));
        Assert.True(typed.Equals((object)new MsgType<int>(id)));
        // Same number, different argument type, so not equal.
        Assert.False(typed.Equals((object)new MsgType<float>(id)));
        Assert.False(typed.Equals((object)id));
        Assert.False(typed.Equals(null));
    }
}
