using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Host;

/// <summary>What the host's players do on a screen: read it out as drawn and press its first button with the mouse.</summary>
internal sealed class ScreenClicks(TextWriter inOut)
{
    private readonly TextWriter m_Out = inOut;
    private readonly List<UIText> m_Texts = new();
    private readonly List<Button> m_Buttons = new();

    /// <summary>Prints the screen's shown texts after the label, then clicks its first shown button; false when it shows none.</summary>
    public bool ReadAndClickFirst(SceneObject inScreen, string inLabel)
    {
        m_Texts.Clear();
        m_Buttons.Clear();
        inScreen.GetAllInChildren(m_Texts);
        inScreen.GetAllInChildren(m_Buttons);
        if (m_Buttons.Count == 0)
            return false;
        // One line per screen: a text's own line breaks read as spaces.
        m_Out.WriteLine("[Host] " + inLabel + ": " + string.Join(" | ", m_Texts.Select(t => t.Text.Replace('\n', ' ')).Where(t => t.Length > 0)));
        Button button = m_Buttons[0];
        UIText? label = button.SceneObject.GetInChildren<UIText>();
        m_Out.WriteLine("[Host] Clicked " + (label == null ? button.Name : label!.Text));
        // Through the event system, as any click: the event system reads the mouse next frame.
        Mouse.Click(button.SceneObject.RectTransform!.WorldRect.center);
        return true;
    }
}
