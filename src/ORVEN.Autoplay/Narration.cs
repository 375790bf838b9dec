using ORVEN.Core;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The words of the lines the players and the host print, in the language the game is showing:
/// a Spanish game is told in Spanish. Things are named as the game shows them (a button by its
/// label, a text key by its text), never by an id.
/// </summary>
public static class Narration
{
    /// <summary>Whether the game shows Spanish now; any other locale is told in English.</summary>
    public static bool InSpanish => DataCtrl.Locale is { } locale && locale.Code == "es";

    public static string Pick(string inEnglish, string inSpanish) => InSpanish ? inSpanish : inEnglish;

    /// <summary>Who speaks in the tutorial: in Spanish the word agrees with the partner's gender.</summary>
    public static string Partner => !InSpanish ? "Partner"
        : GameCtrl.State?.Firm.Partner?.Avatar?.Gender == Gender.Male ? "Socio" : "Socia";

    public static string Clicked(string inWhat) => Pick("Clicked ", "Hizo clic en ") + inWhat;

    public static string Typed(string inText) => Pick("Typed ", "Escribió ") + inText;

    /// <summary>A button as the player sees it: its label, else what the caller calls it.</summary>
    public static string Label(SceneObject inButton, string inOtherwise)
    {
        UIText? label = inButton.GetInChildren<UIText>();
        return label == null || label.Text.Length == 0 ? inOtherwise : label.Text.Replace('\n', ' ');
    }

    /// <summary>A text key as the game shows it, line breaks read as spaces; a literal as it stands, null as "?".</summary>
    public static string Text(string? inText, IStringBank? inContext = null)
    {
        if (string.IsNullOrEmpty(inText))
            return "?";
        StringMgr? strings = DataCtrl.Strings;
        if (strings == null || !StringMacros.IsMacro(inText, out int key))
            return inText;
        strings.TryTranslate(key, out string value, inContext);
        return value.Replace('\n', ' ');
    }
}
