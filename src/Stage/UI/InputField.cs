using Stage.EventSystems;
using Stage.Input;

namespace Stage.UI;

/// <summary>
/// A single-line text input. A click on it, selecting it (or <see cref="Focus"/>) gives it the
/// keyboard, taking it from any other field, with the caret after the last character. While
/// focused it takes the frame's typed text each frame, at the caret: backspace deletes the
/// character before it, Delete the one after; the arrows, Home and End move it. Each typed
/// character goes through <see cref="OnValidateInput"/> when one is set (the NUL character
/// refuses it), and none goes past <see cref="CharacterLimit"/>. Return or the keypad's Enter
/// ends the edit, and so does losing the focus (a press elsewhere, <see cref="Blur"/>, a
/// disable): <see cref="OnEndEdit"/> then receives the text; <see cref="SubmittedThisFrame"/>
/// tells, for the rest of that frame, that it was Return, so a listener or a later step of the
/// frame still knows which field had the keyboard when the key went down. The focus is its own,
/// apart from the event system's selection, so the selection cleared after a mouse release does
/// not end the edit. While focused the text shows a blinking caret, lit again at every edit or move.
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

    /// <summary>
    /// Decides a typed character: the text so far, the position it would take and the character;
    /// answers the character to insert, or NUL to refuse it.
    /// </summary>
    public delegate char Validator(string inText, int inCharIndex, char inAddedChar);

    private string m_Text = string.Empty;
    private readonly System.Text.StringBuilder m_Edit = new();
    private int m_PressFrame = -1;
    private int m_SubmitFrame = -1;
    private int m_Caret;
    private float m_BlinkFrom;

    // Half of a blink: lit, then dark, for this long each.
    private const float BLINK_SECONDS = 0.5f;

    public SceneEvent<string> OnValueChanged { get; } = new();

    public SceneEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Asked about every typed character; none lets every character through.</summary>
    public Validator? OnValidateInput { get; set; }

    /// <summary>Where typing goes: 0 before the first character, the length after the last.</summary>
    public int CaretPosition
    {
        get => Math.Min(m_Caret, m_Text.Length);
        set => m_Caret = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>Return (or Enter) ended this field's edit in the current frame.</summary>
    public bool SubmittedThisFrame => m_SubmitFrame == Clock.FrameCount;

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
            if (m_Caret > text.Length)
                m_Caret = text.Length;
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
            s_Focused.Blur();
        IsFocused = true;
        s_Focused = this;
        m_Caret = m_Text.Length;
        m_BlinkFrom = Clock.UnscaledTime;
        ShowCaret();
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
        ShowCaret();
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
        int caretBefore = CaretPosition;
        string textBefore = m_Text;
        string typed = Keyboard.InputString;
        if (typed.Length > 0 || Keyboard.GetKeyDown(KeyCode.Delete))
        {
            m_Edit.Clear().Append(m_Text);
            int caret = CaretPosition;
            foreach (char c in typed)
            {
                if (c == '\b')
                {
                    if (caret > 0)
                        m_Edit.Remove(--caret, 1);
                }
                else if (c != '\n' && c != '\r' && !char.IsControl(c))
                {
                    Insert(c, ref caret);
                }
            }
            if (Keyboard.GetKeyDown(KeyCode.Delete) && caret < m_Edit.Length)
                m_Edit.Remove(caret, 1);
            m_Caret = caret;
            Text = m_Edit.ToString();
            // A listener may rewrite the text; the caret stays inside what it left.
            CaretPosition = m_Caret;
        }
        MoveCaret();
        if (Keyboard.GetKeyDown(KeyCode.Return) || Keyboard.GetKeyDown(KeyCode.KeypadEnter))
        {
            m_SubmitFrame = Clock.FrameCount;
            Blur();
            return;
        }
        if (CaretPosition != caretBefore || !ReferenceEquals(m_Text, textBefore))
            m_BlinkFrom = Clock.UnscaledTime;
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (TextComponent == null)
            return;
        bool lit = IsFocused && (Clock.UnscaledTime - m_BlinkFrom) % (2f * BLINK_SECONDS) < BLINK_SECONDS;
        TextComponent.CaretIndex = lit ? CaretPosition : -1;
    }

    // The validator sees the text as it stands with the earlier characters of this frame.
    private void Insert(char inTyped, ref int ioCaret)
    {
        if (CharacterLimit > 0 && m_Edit.Length >= CharacterLimit)
            return;
        char c = inTyped;
        if (OnValidateInput is { } validate)
        {
            c = validate(m_Edit.ToString(), ioCaret, inTyped);
            if (c == '\0')
                return;
        }
        m_Edit.Insert(ioCaret++, c);
    }

    private void MoveCaret()
    {
        if (Keyboard.GetKeyDown(KeyCode.LeftArrow))
            CaretPosition = CaretPosition - 1;
        if (Keyboard.GetKeyDown(KeyCode.RightArrow))
            CaretPosition = CaretPosition + 1;
        if (Keyboard.GetKeyDown(KeyCode.Home))
            CaretPosition = 0;
        if (Keyboard.GetKeyDown(KeyCode.End))
            CaretPosition = m_Text.Length;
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
