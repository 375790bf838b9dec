using Stage.Input;

namespace Stage.UI;

/// <summary>
/// A single-line text input. While focused it takes the frame's typed text each frame (backspace
/// deletes the last character); Return or the keypad's Enter ends the edit, and so does losing the
/// focus: <see cref="OnEndEdit"/> then receives the text. Listeners tell the two apart by testing
/// the keys themselves.
/// </summary>
public class InputField : SceneComponent
{
    private string m_Text = string.Empty;
    private readonly System.Text.StringBuilder m_Edit = new();

    public SceneEvent<string> OnValueChanged { get; } = new();

    public SceneEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public bool Interactable { get; set; } = true;

    public int CharacterLimit { get; set; }

    public string Text
    {
        get => m_Text;
        set
        {
            string text = value ?? string.Empty;
            if (CharacterLimit > 0 && text.Length > CharacterLimit)
                text = text[..CharacterLimit];
            if (text == m_Text)
                return;
            m_Text = text;
            OnValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>Gives the field the keyboard; false when it cannot take it.</summary>
    public bool Focus()
    {
        if (!IsActiveAndEnabled || !Interactable)
            return false;
        IsFocused = true;
        return true;
    }

    /// <summary>Takes the keyboard away; an edit in progress ends.</summary>
    public void Blur()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        OnEndEdit.Invoke(m_Text);
    }

    protected override void OnFrame()
    {
        if (!IsFocused)
            return;
        string typed = Keyboard.InputString;
        if (typed.Length > 0)
        {
            m_Edit.Clear().Append(m_Text);
            foreach (char c in typed)
            {
                if (c == '\b')
                {
                    if (m_Edit.Length > 0)
                        m_Edit.Length--;
                }
                else if (c != '\n' && c != '\r' && !char.IsControl(c))
                {
                    m_Edit.Append(c);
                }
            }
            Text = m_Edit.ToString();
        }
        if (Keyboard.GetKeyDown(KeyCode.Return) || Keyboard.GetKeyDown(KeyCode.KeypadEnter))
            Blur();
    }

    protected override void OnDisabled() => Blur();
}
