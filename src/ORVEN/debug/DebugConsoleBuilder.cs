/*
 * Assembles the console's object tree in code and stores the references its components work
 * through. Two structures are built side by side: scene parenting, which decides what disappears
 * when a group is switched off, and the m_ChildComponents arrays, along which Initialize,
 * OnUpdate, OnStatRefresh and Close travel. A new panel needs a place in both. Child and Label
 * create the nodes, and BuildOverlay makes a separate object that shares nothing with this tree.
 */
using Stage;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>
/// The console's scene data: a root with the console, its visible group (held off until a live
/// console switches it on) with the summon button and the panel tree, each panel with its group
/// and controls. Built inside a suspended scope, so the console wakes to finished panels.
/// </summary>
public static class DebugConsoleBuilder
{
    /// <summary>
    /// A null parent leaves the root without one. The returned console is not necessarily the live
    /// one, since DebugConsole.OnCreate destroys it outside debug builds or when another is live;
    /// DebugConsole.Instance gives the live one.
    /// </summary>
    public static DebugConsole Build(SceneObject? inParent = null)
    {
        // DebugConsole.OnCreate reads the group, summon button and main panel and initializes the
        // panels through their child arrays, so all of these must be assigned before the scope
        // ends.
        using (Lifecycle.Suspend())
        {
            var root = new SceneObject("DebugConsole", inParent, true);
            DebugConsole console = root.Add<DebugConsole>();

            var visible = Child("VisibleGroup", root);
            visible.SetActive(false);
            console.m_VisibleGroup = visible.Transform;
            console.m_SummonButton = Child("SummonButton", visible).Add<Button>();

            var mainObject = Child("MainPanel", visible);
            MainPanelComponent main = mainObject.Add<MainPanelComponent>();
            // The group is a child of the panel's object, so closing the panel switches off its
            // contents while the object holding the component is left alone.
            main.m_Group = Child("Group", mainObject).Transform;
            console.m_MainPanel = main;
            SceneObject mainGroup = main.m_Group.SceneObject;

            var statsObject = Child("FrameStats", mainGroup);
            FrameStatsComponent frameStats = statsObject.Add<FrameStatsComponent>();
            frameStats.m_FPSText = Label("FPS", statsObject);
            frameStats.m_AvgMSText = Label("AvgMS", statsObject);
            frameStats.m_MemoryText = Label("Memory", statsObject);

            var pauseObject = Child("Pause", mainGroup);
            PauseComponent pause = pauseObject.Add<PauseComponent>();
            pause.m_PauseButton = Child("PauseButton", pauseObject).Add<Button>();
            pause.m_PauseButtonText = Label("Text", pause.m_PauseButton.SceneObject, "Running");
            pause.m_StepButton = Child("StepButton", pauseObject).Add<Button>();
            pause.m_TimeScaleText = Label("TimeScale", pauseObject, "x1");
            pause.m_AddTimeScaleButton = Child("AddTimeScale", pauseObject).Add<Button>();
            pause.m_SubTimeScaleButton = Child("SubTimeScale", pauseObject).Add<Button>();
            // Parented to the root, not to mainGroup like the other pause controls, so closing the
            // main panel does not hide it through its parent.
            var blocker = Child("InputBlocker", root);
            blocker.SetActive(false);
            pause.m_InputBlocker = blocker.Transform;

            var extendedObject = Child("Extended", mainGroup);
            ExtendedPanelComponent extended = extendedObject.Add<ExtendedPanelComponent>();
            extended.m_Group = Child("Group", extendedObject).Transform;
            SceneObject extendedGroup = extended.m_Group.SceneObject;
            extended.m_LogButton = Child("LogButton", extendedGroup).Add<Button>();
            extended.m_StatsButton = Child("StatsButton", extendedGroup).Add<Button>();
            extended.m_DebugObjectButton = Child("DebugObjectButton", extendedGroup).Add<Button>();
            extended.m_ScreenshotButton = Child("ScreenshotButton", extendedGroup).Add<Button>();

            var logObject = Child("Log", extendedGroup);
            LogComponent log = logObject.Add<LogComponent>();
            log.m_Group = Child("Group", logObject).Transform;
            log.m_LogText = Label("LogText", log.m_Group.SceneObject);

            var moduleStatsObject = Child("Stats", extendedGroup);
            StatsComponent stats = moduleStatsObject.Add<StatsComponent>();
            stats.m_Group = Child("Group", moduleStatsObject).Transform;
            stats.m_KeyText = Label("Keys", stats.m_Group.SceneObject);
            stats.m_ValueText = Label("Values", stats.m_Group.SceneObject);

            var debugObject = Child("DebugObjects", extendedGroup);
            DebugObjectComponent debugObjects = debugObject.Add<DebugObjectComponent>();
            debugObjects.m_Group = Child("Labels", debugObject).Transform;
            debugObjects.m_TextTemplate = Label("LabelTemplate", debugObjects.m_Group.SceneObject);

            // Array order is the order in which the panels are initialized, updated and closed.
            // Being parented under extendedGroup is not enough: a panel left out here is not
            // reached by those walks.
            extended.m_ChildComponents = [log, stats, debugObjects];

            var commandObject = Child("Command", mainGroup);
            CommandComponent command = commandObject.Add<CommandComponent>();
            // No length limit or listener is set here; CommandComponent.Initialize caps the field
            // at 1024 characters and connects both controls.
            command.m_InputField = Child("Input", commandObject).Add<InputField>();
            command.m_SubmitButton = Child("Submit", commandObject).Add<Button>();

            // Only direct children belong here. The log, stats and debug-object panels are reached
            // through extended, and listing them again would initialize them twice.
            main.m_ChildComponents = [frameStats, pause, extended, command];
            return console;
        }
    }

    /// <summary>
    /// The last argument asks for a rect transform, which these on-screen nodes use for layout.
    /// </summary>
    private static SceneObject Child(string inName, SceneObject inParent) => new(inName, inParent, true);

    private static UIText Label(string inName, SceneObject inParent, string inText = "")
    {
        UIText text = Child(inName, inParent).Add<UIText>();
        text.Text = inText;
        return text;
    }

    /// <summary>A frame-rate overlay on its own object.</summary>
    public static MinimalDebugConsole BuildOverlay(SceneObject? inParent = null)
    {
        var holder = new SceneObject("MinimalDebugConsole", inParent);
        return holder.Add<MinimalDebugConsole>();
    }
}
