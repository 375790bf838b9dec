using System.Collections;
using Stage;
using Stage.Input;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>
/// The command input: a line from the input field is echoed to the log, split into words, its
/// aliases expanded, and the command called with its converted arguments. A line only runs while
/// the panel is open. Only a line that runs a command taking no password is echoed whole; any
/// other (one that reaches a password command, or names no command at all and so may be a
/// mistyped one that does) is echoed by its first word, and so is the word a warning names.
/// </summary>
public sealed class CommandComponent : ConsoleComponent
{
    /// <summary>Longest line the input field takes; commands are a few words.</summary>
    public const int MAX_LINE_LENGTH = 1024;

    public InputField? m_InputField;
    public Button? m_SubmitButton;

    private List<string>? m_CachedArgs;

    public override void Initialize(DebugConsole inConsole)
    {
        base.Initialize(inConsole);
        if (m_InputField != null)
        {
            if (m_InputField.CharacterLimit <= 0 || m_InputField.CharacterLimit > MAX_LINE_LENGTH)
                m_InputField.CharacterLimit = MAX_LINE_LENGTH;
            m_InputField.OnEndEdit.AddListener(OnEndEdit);
        }
        if (m_SubmitButton != null)
            m_SubmitButton.OnClick.AddListener(OnSubmitCommand);
    }

    public void OnSubmitCommand()
    {
        if (!IsOpen)
            return;
        ExecuteCommand();
        if (m_InputField != null)
            m_InputField.Text = string.Empty;
    }

    /// <summary>
    /// Only Return submits; losing the focus ends the edit without running the line. The routine is
    /// native so that a line typed while the console holds the game paused still runs at once.
    /// </summary>
    public void OnEndEdit(string inFinal)
    {
        if (Keyboard.GetKeyDown(KeyCode.Return))
            Routine.StartNative(this, ExecuteRoutine());
    }

    private IEnumerator ExecuteRoutine()
    {
        OnSubmitCommand();
        yield break;
    }

    public void ExecuteCommand() => Run(m_InputField != null ? m_InputField.Text : string.Empty);

    /// <summary>Runs one typed line as the input field would hand it over.</summary>
    public void Run(string inLine)
    {
        m_CachedArgs ??= new List<string>();
        string? word = GetCommand(inLine, m_CachedArgs);
        Command? command = word is null ? null : Command.GetCommand(word);

        bool whole = command != null && !CommandLine.ReachesSecretCommand(inLine);
        Log.Info("> " + (whole ? inLine : CommandLine.UpToFirstWord(inLine)));

        if (word is null)
            return;
        if (command != null)
        {
            command.Execute(m_CachedArgs);
            // The reused list would otherwise hold the password until the next line.
            if (command.SecretParameterIndex >= 0)
                m_CachedArgs.Clear();
        }
        else
        {
            Log.Warning("[Command] Command with alias " + CommandLine.FirstWord(word) + " does not exist.");
        }
    }

    public string? GetCommand(string? inText, List<string>? ioArgs)
    {
        ioArgs ??= m_CachedArgs ??= new List<string>();
        return CommandLine.Resolve(inText, ioArgs);
    }
}
