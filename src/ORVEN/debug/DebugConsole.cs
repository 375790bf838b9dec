using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>
/// The developer console: a summon key or button opens the panel tree over the game, and the
/// console keeps the registries of console modules and debug objects. It lives only in debug
/// builds; elsewhere, and when a console is already live, it destroys itself when created, and
/// every registration call does nothing, so game code registers unconditionally.
/// Hooks: OnCreate sets up the live console (group, counter, summon, panels, commands); OnFrame
/// ticks the frame counter, takes the summon key and updates the open panels.
/// </summary>
public sealed class DebugConsole : SceneComponent
{
    public Transform? m_VisibleGroup;
    public Button? m_SummonButton;
    public KeyCode m_SummonShortcut = KeyCode.BackQuote;
    public MainPanelComponent? m_MainPanel;

    [ResetOnShutdown] private static DebugConsole? s_Instance;

    private int m_BlockingOperationCount;
    private FramerateCounter? m_FramerateCounter;
    private readonly List<IConsoleModule> m_Modules = new();
    private readonly List<IConsoleDebugObject> m_DebugObjects = new();

    public FramerateCounter.Entry FrameStats;

    /// <summary>The live console, or null when there is none (release builds, before creation, once destroyed).</summary>
    public static DebugConsole? Instance => s_Instance != null ? s_Instance : null;

    public IReadOnlyList<IConsoleModule> Modules => m_Modules;

    public IReadOnlyList<IConsoleDebugObject> DebugObjects => m_DebugObjects;

    public bool IsBlocking => m_BlockingOperationCount > 0;

    public MainPanelComponent? MainPanel => m_MainPanel;

    public static void RegisterModule(IConsoleModule inModule)
    {
        DebugConsole? console = Instance;
        if (console != null && !console.m_Modules.Contains(inModule))
            console.m_Modules.Add(inModule);
    }

    public static void DeregisterModule(IConsoleModule inModule)
    {
        DebugConsole? console = Instance;
        if (console != null)
            console.m_Modules.Remove(inModule);
    }

    public static void RegisterDebugObject(IConsoleDebugObject inObject)
    {
        DebugConsole? console = Instance;
        if (console != null && !console.m_DebugObjects.Contains(inObject))
            console.m_DebugObjects.Add(inObject);
    }

    public static void DeregisterDebugObject(IConsoleDebugObject inObject)
    {
        DebugConsole? console = Instance;
        if (console != null)
            console.m_DebugObjects.Remove(inObject);
    }

    public void BeginBlockingOperation() => m_BlockingOperationCount++;

    public void EndBlockingOperation() => m_BlockingOperationCount--;

    protected override void OnCreate()
    {
        if (!App.IsDebugBuild || s_Instance != null)
        {
            Destroy(this);
            return;
        }
        if (m_VisibleGroup != null)
            m_VisibleGroup.SceneObject.SetActive(true);
        s_Instance = this;
        m_FramerateCounter = new FramerateCounter(1) { OnNewEntry = UpdateStats };
        var zero = new FramerateCounter.Entry();
        UpdateStats(ref zero);
        if (m_SummonButton != null)
            m_SummonButton.OnClick.AddListener(OnSummonClick);
        if (App.IsMobilePlatform)
            m_SummonShortcut = KeyCode.Escape;
        if (m_MainPanel != null)
        {
            m_MainPanel.Initialize(this);
            m_MainPanel.Close(true);
        }
        Command.Parse();
    }

    protected override void OnFrame()
    {
        if (!ReferenceEquals(s_Instance, this))
            return;
        m_FramerateCounter!.Tick();
        if (Keyboard.GetKeyDown(m_SummonShortcut))
            OnSummonClick();
        if (m_MainPanel != null && m_MainPanel.IsOpen)
            m_MainPanel.OnUpdate();
    }

    public void OnSummonClick()
    {
        if (IsBlocking || m_MainPanel == null)
            return;
        m_MainPanel.ToggleOpen();
    }

    public void UpdateStats(ref FramerateCounter.Entry inEntry)
    {
        FrameStats = inEntry;
        if (m_MainPanel != null && m_MainPanel.IsOpen)
            m_MainPanel.OnStatRefresh();
    }
}
