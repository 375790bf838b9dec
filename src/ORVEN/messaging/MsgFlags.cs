namespace ORVEN.Messaging;

/// <summary>Descriptive and derived flags of a message type (a bit set).</summary>
[Flags]
public enum MsgFlags : uint
{
    None = 0,
    Input = 1,
    Output = 2,
    Local = 4,
    Global = 8,
    RequireListener = 16,
    OptionalArgs = 32,
    NoArgs = 64,
    RequiresArgs = 128,
    ArgsAreSerializable = 256,
    VisibleInEditor = 512,
    /// <summary>A mask, never set as such: no argument, or an argument scene data can hold.</summary>
    InspectorArgs = NoArgs | ArgsAreSerializable,
}
