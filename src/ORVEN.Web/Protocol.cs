using System.Globalization;
using System.Reflection;
using System.Text;
using Stage.Input;
using Stage.Rendering;

namespace ORVEN.Web;

/// <summary>
/// The page's wire, in one place: its version, the socket's close codes and the notices the server
/// sends as codes for the page to word in the player's language. A page of another version is told
/// to reload. Every change of the format bumps <see cref="VERSION"/>. PROTOCOL.md beside this file
/// writes the whole wire down; the page reads these numbers from <see cref="Module"/>, served as
/// <c>/protocol.js</c>, never from copies of its own.
/// </summary>
public static class Protocol
{
    public const int VERSION = 2;

    // Close codes. The 1000s are the WebSocket standard's; the 4000s are this server's own.
    public const int CLOSE_GAME_OVER = 1000;
    public const int CLOSE_TEXT_MESSAGE = 1003;
    public const int CLOSE_REFUSED_MESSAGE = 1008;
    public const int CLOSE_TOO_LONG = 1009;
    public const int CLOSE_TAKEN_OVER = 4000;
    public const int CLOSE_SERVER_FULL = 4001;
    public const int CLOSE_GOING_DOWN = 4002;
    public const int CLOSE_TOO_MANY_MESSAGES = 4003;
    public const int CLOSE_STOPPED_READING = 4004;
    public const int CLOSE_ADDRESS_FULL = 4005;

    // Notices (ServerMessage.NOTICE, one byte of code).
    public const byte NOTICE_CANNOT_SAVE = 1;
    public const byte NOTICE_SAVING_AGAIN = 2;

    /// <summary>The page's module of the wire's numbers, made from the server's own constants.</summary>
    public static string Module()
    {
        var js = new StringBuilder("// Made by the server from its own constants at its start: the page's only copy of the wire's numbers (see PROTOCOL.md).\n");
        js.Append("export const VERSION = ").Append(VERSION.ToString(CultureInfo.InvariantCulture)).Append(";\n");
        Append(js, "CLOSE", Constants(typeof(Protocol), "CLOSE_"));
        Append(js, "NOTICE", Constants(typeof(Protocol), "NOTICE_"));
        Append(js, "SERVER", Constants(typeof(ServerMessage), ""));
        var page = Constants(typeof(PageMessage), "");
        page.Add(("KEY_TAB", (int)KeyCode.Tab));
        page.Add(("KEY_RETURN", (int)KeyCode.Return));
        page.Add(("KEY_DELETE", (int)KeyCode.Delete));
        page.Add(("KEY_LEFT", (int)KeyCode.LeftArrow));
        page.Add(("KEY_RIGHT", (int)KeyCode.RightArrow));
        page.Add(("KEY_HOME", (int)KeyCode.Home));
        page.Add(("KEY_END", (int)KeyCode.End));
        Append(js, "PAGE", page);
        Append(js, "PART", Constants(typeof(DrawListStream), "OP_"));
        Append(js, "OP", Enum.GetValues<DrawOp>().Select(op => (Snake(op.ToString()), (long)(byte)op)).ToList());
        return js.ToString();
    }

    private static List<(string, long)> Constants(Type inType, string inPrefix) =>
        inType.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith(inPrefix, StringComparison.Ordinal) && f.Name != nameof(VERSION) && f.FieldType != typeof(string))
            .Select(f => (f.Name[inPrefix.Length..], Convert.ToInt64(f.GetRawConstantValue(), CultureInfo.InvariantCulture)))
            .ToList();

    private static void Append(StringBuilder ioJs, string inName, List<(string Name, long Value)> inValues)
    {
        ioJs.Append("export const ").Append(inName).Append(" = Object.freeze({");
        foreach ((string name, long value) in inValues)
            ioJs.Append(' ').Append(name).Append(": ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(',');
        ioJs.Append(" });\n");
    }

    /// <summary>BeginTarget → BEGIN_TARGET.</summary>
    private static string Snake(string inName)
    {
        var s = new StringBuilder();
        foreach (char c in inName)
        {
            if (char.IsUpper(c) && s.Length > 0)
                s.Append('_');
            s.Append(char.ToUpperInvariant(c));
        }
        return s.ToString();
    }
}
