/*
 * Supplies the messaging tests with ready-made MsgType values: plain, immediate, forced,
 * discarded, queue-limited and listener-requiring ones, with and without a payload. The static
 * constructor builds them through MsgType.Declare and chained option calls, and the readonly
 * fields keep the finished results. The small types below the class serve as payloads: a struct,
 * an enum and a short class hierarchy.
 */
using ORVEN.Messaging;

namespace ORVEN.Tests.Messaging;

/// <summary>The message types the messaging tests send; one explicit static constructor fixes their order.</summary>
internal static class TestMsgs
{
    public static readonly MsgType Plain;
    public static readonly MsgType Other;
    public static readonly MsgType Immediate;
    public static readonly MsgType ImmediateOther;
    public static readonly MsgType Force;
    public static readonly MsgType Discard;
    public static readonly MsgType Limit1;
    public static readonly MsgType Limit3;
    public static readonly MsgType NeedsListener;
    public static readonly MsgType<int> Int;
    public static readonly MsgType<int> IntImmediate;
    public static readonly MsgType<string> Text;
    public static readonly MsgType<LawyerDialog.Response> Response;
    public static readonly MsgType<Shape> Shape;
    public static readonly MsgType<LawyerDialog.Mood> Mood;

    /// <summary>
    /// Being explicit, this runs just before the first access to a member of the class, so touching
    /// one field declares them all, top to bottom. A declaration inserted in the middle shifts the
    /// place of those after it.
    /// </summary>
    static TestMsgs()
    {
        Plain = MsgType.Declare("TestMsgs::Plain");
        Other = MsgType.Declare("TestMsgs::Other");
        Immediate = MsgType.Declare("TestMsgs::Immediate").Immediate();
        ImmediateOther = MsgType.Declare("TestMsgs::ImmediateOther").Immediate();
        Force = MsgType.Declare("TestMsgs::Force").Force();
        Discard = MsgType.Declare("TestMsgs::Discard").Discard();
        Limit1 = MsgType.Declare("TestMsgs::Limit1").Queue(1);
        Limit3 = MsgType.Declare("TestMsgs::Limit3").Queue(3);
        NeedsListener = MsgType.Declare("TestMsgs::NeedsListener").Immediate().RequireListener();
        Int = MsgType.Declare<int>("TestMsgs::Int");
        IntImmediate = MsgType.Declare<int>("TestMsgs::IntImmediate").Immediate();
        Text = MsgType.Declare<string>("TestMsgs::Text").Immediate();
        // The id carries the LawyerDialog prefix, unlike its neighbours, so a lookup by name has
        // to use that string and not the field's name.
        Response = MsgType.Declare<LawyerDialog.Response>("LawyerDialog::OnResponse").Immediate();
        Shape = MsgType.Declare<Shape>("TestMsgs::Shape").Immediate().OptionalArg();
        Mood = MsgType.Declare<LawyerDialog.Mood>("TestMsgs::Mood").Immediate();
    }
}

internal static class LawyerDialog
{
    public struct Request
    {
    }

    public struct Response
    {
        public int Value;
    }

    public enum Mood
    {
        Calm = 0,
        /// <summary>
        /// The jump from 0 to 3 leaves 1 and 2 as values without a name.
        /// </summary>
        Tense = 3,
    }
}

internal class Shape
{
}

/// <summary>
/// Converts to Shape and so fits the payload type of the Shape message, which Stone does not.
/// </summary>
internal sealed class Circle : Shape
{
}

internal sealed class Stone
{
}
