/*
 * Stops and restarts game time by switching Clock.TimeScale between 0 and a remembered scale.
 * Button, shortcut, step routine and closing all change the paused state through SetPaused, which
 * also passes it to the console's modules. A step is a routine that resumes for one frame and
 * pauses again; until it ends, the console's blocking operation makes the click handlers return
 * early. While the game runs, OnUpdate adopts a scale that was set elsewhere.
 */
using System.Collections;
using System.Globalization;
using Stage;
using Stage.Input;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>
/// Pause, single-frame step and time scale. Pausing saves the engine's time scale, sets it to 0 and
/// pauses every console module; a step runs exactly the frame after the click with the saved scale
/// and the modules running, then pauses again, blocking the console's controls meanwhile. Closing
/// the panel always resumes the game.
/// </summary>
public sealed class PauseComponent : ConsoleComponent
{
    public Button? m_PauseButton;
    public UIText? m_PauseButtonText;
    public Button? m_StepButton;
    public UIText? m_TimeScaleText;
    public Button? m_AddTimeScaleButton;
    public Button? m_SubTimeScaleButton;
    public Transform? m_InputBlocker;
    public KeyCode m_PauseShortcut = KeyCode.F11;
    public KeyCode m_StepShortcut = KeyCode.F10;

    /// <summary>
    /// The scale to run at. While paused the clock holds 0 and this field alone keeps the value to
    /// restore.
    /// </summary>
    private float m_TimeScale = 1f;
    private bool m_Paused;
    private bool m_Stepping;
    private Routine m_StepRoutine;

    public bool IsPaused => m_Paused;

    public bool IsStepping => m_Stepping;

    public float TimeScale => m_TimeScale;

    public override void Initialize(DebugConsole inConsole)
    {
        base.Initialize(inConsole);
        if (m_PauseButton != null)
            m_PauseButton.OnClick.AddListener(OnPauseClick);
        if (m_StepButton != null)
            m_StepButton.OnClick.AddListener(OnStepClick);
        if (m_AddTimeScaleButton != null)
            m_AddTimeScaleButton.OnClick.AddListener(OnAddTimeScaleClick);
        if (m_SubTimeScaleButton != null)
            m_SubTimeScaleButton.OnClick.AddListener(OnSubTimeScaleClick);
    }

    /// <summary>
    /// The early return protects the saved scale: pausing twice would store the 0 set by the first
    /// pause, and resuming would then leave time stopped.
    /// </summary>
    public void SetPaused(bool inbPaused)
    {
        if (inbPaused == m_Paused)
            return;
        m_Paused = inbPaused;
        if (m_Paused)
        {
            m_TimeScale = Clock.TimeScale;
            Clock.TimeScale = 0f;
        }
        else
        {
            Clock.TimeScale = m_TimeScale;
        }
        if (m_Console != null)
        {
            IReadOnlyList<IConsoleModule> modules = m_Console.Modules;
            for (int i = 0; i < modules.Count; i++)
                modules[i].Paused = m_Paused;
        }
        // During a step the controls keep showing the paused state.
        if (m_Stepping)
            return;
        ShowPausedControls(m_Paused);
        if (m_PauseButtonText != null)
            m_PauseButtonText.Text = m_Paused ? "Paused" : "Running";
    }

    public void OnPauseClick()
    {
        if (IsConsoleBlocking())
            return;
        SetPaused(!m_Paused);
    }

    /// <summary>
    /// Only a paused game can be stepped, one step at a time, and the console is required because
    /// it owns both the block and the routine.
    /// </summary>
    public void OnStepClick()
    {
        if (IsConsoleBlocking() || !m_Paused || m_Stepping || m_Console == null)
            return;
        // Set before the routine starts, so the SetPaused calls inside it leave the controls
        // alone.
        m_Stepping = true;
        m_Console.BeginBlockingOperation();
        // A native routine: it keeps running while the scheduler is paused and time stands still.
        m_StepRoutine = Routine.StartNative(m_Console, StepRoutine());
    }

    private IEnumerator StepRoutine()
    {
        // The first wait lets the frame of the click finish while still paused; the second spans
        // the one frame that runs.
        yield return Routine.WaitEndOfFrame();
        SetPaused(false);
        yield return Routine.WaitEndOfFrame();
        SetPaused(true);
        m_Stepping = false;
        m_StepRoutine = Routine.Null;
        if (m_Console != null)
            m_Console.EndBlockingOperation();
    }

    /// <summary>
    /// Cancels a step and ends the blocking operation itself, since the stopped routine no longer
    /// reaches its own call. The paused state stays as the routine left it, so the caller must
    /// settle it, as OnClose does.
    /// </summary>
    public void StopStepping()
    {
        if (!m_Stepping)
            return;
        Routine step = m_StepRoutine;
        m_StepRoutine = Routine.Null;
        m_Stepping = false;
        step.Stop();
        if (m_Console != null)
            m_Console.EndBlockingOperation();
    }

    public void OnAddTimeScaleClick() => ChangeTimeScale(2f);

    public void OnSubTimeScaleClick() => ChangeTimeScale(0.5f);

    private void ChangeTimeScale(float inFactor)
    {
        if (IsConsoleBlocking())
            return;
        float v = m_TimeScale * inFactor;
        // Doubling must stay below 100 and halving above 0, otherwise the old scale is kept. From
        // 1, doubling reaches 64; the next result, 128, is refused.
        if (inFactor > 1f ? v < 100f : v > 0f)
            m_TimeScale = v;
        // While paused only the remembered scale changes; it reaches the clock on resuming.
        if (!m_Paused)
            Clock.TimeScale = m_TimeScale;
        UpdateTimeScaleText();
        NotifyTimeScale();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Skipped while paused, when the clock's 0 would overwrite the scale to restore.
        if (!m_Paused && m_TimeScale != Clock.TimeScale)
        {
            m_TimeScale = Clock.TimeScale;
            UpdateTimeScaleText();
            NotifyTimeScale();
        }
        if (Keyboard.GetKeyDown(m_PauseShortcut))
            OnPauseClick();
        else if (Keyboard.GetKeyDown(m_StepShortcut))
            OnStepClick();
    }

    public override void OnClose()
    {
        base.OnClose();
        // The step goes first: its routine could otherwise pause the game again after the panel
        // closed, and SetPaused would skip the controls.
        StopStepping();
        SetPaused(false);
        // Needed when a step was cancelled in its running frame: SetPaused(false) then finds
        // nothing to change and returns before hiding the controls.
        ShowPausedControls(false);
    }

    /// <summary>"x" and the scale: three decimals below 1, a whole number from 1 up.</summary>
    public static string FormatTimeScale(float inTimeScale) =>
        "x" + inTimeScale.ToString(inTimeScale < 1f ? "0.000" : "0", CultureInfo.CurrentCulture);

    private void UpdateTimeScaleText()
    {
        if (m_TimeScaleText != null)
            m_TimeScaleText.Text = FormatTimeScale(m_TimeScale);
    }

    private void NotifyTimeScale()
    {
        if (m_Console == null)
            return;
        // Modules hear the clock's scale, which is 0 during a pause even if the remembered scale
        // has just changed.
        float scale = Clock.TimeScale;
        IReadOnlyList<IConsoleModule> modules = m_Console.Modules;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnTimeScaleChanged(scale);
    }

    private void ShowPausedControls(bool inPaused)
    {
        SetGroup(m_InputBlocker, inPaused);
        if (m_StepButton != null)
            m_StepButton.SceneObject.SetActive(inPaused);
    }

    private bool IsConsoleBlocking() => m_Console != null && m_Console.IsBlocking;
}
