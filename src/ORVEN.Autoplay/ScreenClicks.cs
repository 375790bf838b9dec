using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>What the host's players do on a screen: read it out as drawn and press its first button with the mouse.</summary>
internal sealed class ScreenClicks(TextWriter inOut)
{
    private readonly TextWriter m_Out = inOut;
    private readonly List<Graphic> m_Texts = new();
    private readonly List<Button> m_Buttons = new();

    /// <summary>Prints a line of what the player did.</summary>
    public void Say(string inLine) => m_Out.WriteLine("[Host] " + inLine);

    /// <summary>Prints the screen's shown texts after the label, then clicks its first shown button; false when it shows none.</summary>
    public bool ReadAndClickFirst(SceneObject inScreen, string inLabel)
    {
        m_Buttons.Clear();
        inScreen.GetAllInChildren(m_Buttons);
        return m_Buttons.Count > 0 && ReadAndClick(inScreen, m_Buttons[0], inLabel);
    }

    /// <summary>Prints the screen's shown texts after the label, then clicks the button.</summary>
    public bool ReadAndClick(SceneObject inScreen, Button inButton, string inLabel)
    {
        Read(inScreen, inLabel);
        return Click(inButton);
    }

    /// <summary>Clicks the button, saying so.</summary>
    public bool Click(Button inButton)
    {
        UIText? label = inButton.SceneObject.GetInChildren<UIText>();
        m_Out.WriteLine("[Host] " + Narration.Clicked(label == null ? inButton.Name : label.Text));
        // Through the event system, as any click: the event system reads the mouse next frame.
        Mouse.Click(inButton.SceneObject.RectTransform!.WorldRect.center);
        return true;
    }

    /// <summary>
    /// Clicks the button at a point where the event system takes it, saying so as what it names (by
    /// default its label); false, with no click, while the button is covered or not yet in place.
    /// </summary>
    public bool TryClick(Button inButton, string? inWhat = null)
    {
        if (!inButton.IsInteractable() || !ScreenPoint.TryFindOn(inButton.SceneObject, out System.Numerics.Vector2 point))
            return false;
        UIText? label = inButton.SceneObject.GetInChildren<UIText>();
        m_Out.WriteLine("[Host] " + Narration.Clicked(inWhat ?? (label == null ? inButton.Name : label.Text)));
        Mouse.Click(point);
        return true;
    }

    /// <summary>
    /// Prints the screen's shown texts, plain and rich, in the order they stand in the screen, after
    /// the label, one line per screen (a text's own line breaks read as spaces); a text its canvas
    /// groups fade out entirely is not shown.
    /// </summary>
    public void Read(SceneObject inScreen, string inLabel)
    {
        m_Texts.Clear();
        inScreen.GetAllInChildren(m_Texts);
        m_Out.WriteLine("[Host] " + inLabel + ": " + string.Join(" | ", m_Texts.Where(t => CanvasGroup.InheritedAlpha(t.SceneObject) > 0f)
            .Select(Shown).Where(t => t.Length > 0)));
    }

    private static string Shown(Graphic inText) => inText switch
    {
        UIText plain => plain.Text.Replace('\n', ' '),
        RichText rich => rich.ParsedText.Replace('\n', ' '),
        _ => "",
    };
}
