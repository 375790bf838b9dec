/*
 * Drives Button and InputField directly, without a canvas or pointer. Each test opens its own
 * EngineSession, builds one component on a fresh scene object, and then works it through method
 * calls, property changes or queued keys. Queued keys reach a field only when the session steps,
 * so checks of typed text come after a Step, while activation and property changes take effect at
 * once.
 */
using Stage.Input;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class UiControlTests
{
    [Fact]
    public void Button_ClicksOnlyWhileActiveEnabledAndInteractable()
    {
        using var session = new EngineSession();
        var button = new SceneObject("Button").Add<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Assert.True(button.Click());
        button.Interactable = false;
        Assert.False(button.Click());
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        Assert.False(button.Click());
        button.SceneObject.SetActive(true);
        button.Enabled = false;
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InputField_TakesTypedText_WithBackspace_AndEndsOnReturn()
    {
        using var session = new EngineSession();
        var field = new SceneObject("Field").Add<InputField>();
        var ended = new List<(string Text, bool Return)>();
        // Return is sampled while the event is being raised, so the entry records what a listener
        // itself would see, not the key's state after the step.
        field.OnEndEdit.AddListener(t => ended.Add((t, Keyboard.GetKeyDown(KeyCode.Return))));

        Keyboard.Type("helo");
        session.Step();
        Assert.Equal("", field.Text);

        Assert.True(field.Focus());
        // Two backspaces cut "helo" to "he" and "lo" completes it again. Had the text typed before
        // the focus been kept, the field would hold "helohelo".
        Keyboard.Type("helo\b\blo");
        session.Step();
        Assert.Equal("helo", field.Text);

        Keyboard.Tap(KeyCode.Return);
        session.Step();
        Assert.False(field.IsFocused);
        Assert.Equal([("helo", true)], ended);
    }

    [Fact]
    public void InputField_LosingFocus_EndsTheEditWithoutReturn()
    {
        using var session = new EngineSession();
        var field = new SceneObject("Field").Add<InputField>();
        var ended = new List<bool>();
        field.OnEndEdit.AddListener(_ => ended.Add(Keyboard.GetKeyDown(KeyCode.Return)));
        field.Focus();
        field.SceneObject.SetActive(false);
        Assert.Equal([false], ended);
        Assert.False(field.Focus());
    }

    [Fact]
    public void InputField_KeepsToItsLimit_AndTellsChanges()
    {
        using var session = new EngineSession();
        var field = new SceneObject("Field").Add<InputField>();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.CharacterLimit = 3;
        field.Text = "abcdef";
        // The limit of 3 already cut "abcdef" to "abc", so this assignment changes nothing and
        // raises no event. The null that follows is stored as "", which is the second change.
        field.Text = "abc";
        field.Text = null!;
        Assert.Equal(["abc", ""], changes);
    }
}
