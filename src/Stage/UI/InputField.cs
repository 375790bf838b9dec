using Stage.EventSystems;
using Stage.Input;

namespace Stage.UI;

/// <summary>
/// A single-line text input. A click on it, selecting it (or <see cref="Focus"/>) gives it the
/// keyboard, taking it from any other field; while
/// focused it takes the frame's typed text each frame (backspace deletes the last character).
/// Return or the keypad's Enter ends the edit, and so does losing the focus (a press elsewhere,
/// <see cref="Blur"/>, a disable): <see cref="OnEndEdit"/> then receives the text. Listeners tell
/// the two apart by testing the keys themselves. The focus is its own, apart from the event
/// system's selection, so the selection cleared after a mouse release does not end the edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType
    {
        Standard,
        /// <summary>Shown as asterisks; <see cref="Text"/> keeps what was typed.</summary>
        Password,
    }

    [ResetOnShutdown]
    private static InputField? s_Focused;

    private string m_Text = string.Empty;
    private readonly System.Text.StringBuilder m_Edit = new();
    private int m_PressFrame = -1;

    public SceneEvent<string> OnValueChanged { get; } = new();

    public SceneEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public int CharacterLimit { get; set; }

    public ContentType Content { get; set; }

    /// <summary>Shows the text, when set.</summary>
    public UIText? TextComponent { get; set; }

    /// <summary>Shown while the text is empty, when set.</summary>
    public Graphic? Placeholder { get; set; }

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
            ShowText();
            OnValueChanged.Invoke(m_Text);
        }
    }

    private void ShowText()
    {
        if (TextComponent != null)
            TextComponent.Text = Content == ContentType.Password ? new string('*', m_Text.Length) : m_Text;
        if (Placeholder != null)
            Placeholder.Enabled = m_Text.Length == 0;
    }

    /// <summary>Gives the field the keyboard; false when it cannot take it.</summary>
    public bool Focus()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return false;
        if (IsFocused)
            return true;
        if (s_Focused != null && !ReferenceEquals(s_Focused, this))
            s_Focused!.Blur();
        IsFocused = true;
        s_Focused = this;
        return true;
    }

    /// <summary>Takes the keyboard away; an edit in progress ends.</summary>
    public void Blur()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        if (ReferenceEquals(s_Focused, this))
            s_Focused = null;
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnPointerDown(PointerEventData inData)
    {
        base.OnPointerDown(inData);
        m_PressFrame = Clock.FrameCount;
    }

    /// <summary>Selection gives the keyboard; losing the selection does not take it (see the type's summary).</summary>
    public override void OnSelect(BaseEventData inData)
    {
        base.OnSelect(inData);
        Focus();
    }

    public virtual void OnPointerClick(PointerEventData inData)
    {
        if (inData.Button == 0)
            Focus();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    protected override void OnFrame()
    {
        if (!IsFocused)
            return;
        // The event system has run this frame: a press that did not land here ends the edit.
        if (m_PressFrame != Clock.FrameCount && PressedThisFrame())
        {
            Blur();
            return;
        }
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

    private static bool PressedThisFrame()
    {
        if (!Engine.Current.HasSystem<PointerInputSystem>())
            return false;
        PointerInputSystem input = Engine.Current.System<PointerInputSystem>();
        for (int b = 0; b < PointerInputSystem.BUTTON_COUNT; b++)
            if (input.GetButtonDown(b))
                return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began)
                return true;
        return false;
    }

    protected override void OnDisabled()
    {
        Blur();
        base.OnDisabled();
    }
}
