using Stage;

namespace ORVEN.Debug;

/// <summary>
/// Base of every console panel: a node of the panel tree with its child panels from scene data.
/// The console drives it: Initialize once (closes the subtree, then initializes the children),
/// OnUpdate every frame and OnStatRefresh on each frame-statistics entry while open (both passed
/// on to the open children), Open and Close with the OnOpen and OnClose hooks. Closing walks the
/// children first, so a subtree closes from the leaves up. A panel with an on-screen group shows it
/// while open.
/// </summary>
public abstract class ConsoleComponent : SceneComponent
{
    public ConsoleComponent[] m_ChildComponents = [];
    /// <summary>The panel's on-screen group, or null: switched on by <see cref="OnOpen"/>, off by <see cref="OnClose"/>.</summary>
    public Transform? m_Group;
    protected DebugConsole? m_Console;

    public bool IsOpen { get; protected set; }

    public DebugConsole? Console => m_Console;

    public virtual void Initialize(DebugConsole inConsole)
    {
        m_Console = inConsole;
        Close(true);
        foreach (ConsoleComponent child in m_ChildComponents)
            if (child != null)
                child.Initialize(inConsole);
    }

    public virtual void Shutdown()
    {
        foreach (ConsoleComponent child in m_ChildComponents)
            if (child != null)
                child.Shutdown();
        m_Console = null;
    }

    public virtual void OnUpdate()
    {
        foreach (ConsoleComponent child in m_ChildComponents)
            if (child != null && child.IsOpen)
                child.OnUpdate();
    }

    public virtual void OnStatRefresh()
    {
        foreach (ConsoleComponent child in m_ChildComponents)
            if (child != null && child.IsOpen)
                child.OnStatRefresh();
    }

    public virtual void OnOpen() => SetGroup(m_Group, true);

    public virtual void OnClose() => SetGroup(m_Group, false);

    protected static void SetGroup(Transform? inGroup, bool inVisible)
    {
        if (inGroup != null)
            inGroup.SceneObject.SetActive(inVisible);
    }

    public void Open(bool inbForce)
    {
        if (!inbForce && IsOpen)
            return;
        IsOpen = true;
        OnOpen();
    }

    public void Close(bool inbForce)
    {
        foreach (ConsoleComponent child in m_ChildComponents)
            if (child != null)
                child.Close(inbForce);
        if (!inbForce && !IsOpen)
            return;
        IsOpen = false;
        OnClose();
    }

    public void ToggleOpen()
    {
        if (IsOpen)
        {
            Close(false);
            return;
        }
        IsOpen = true;
        OnOpen();
    }

    /// <summary>The first live child panel of type <typeparamref name="T"/>, in array order, or null.</summary>
    public T? GetConsoleComponent<T>() where T : ConsoleComponent
    {
        foreach (ConsoleComponent child in m_ChildComponents)
            if (child != null && child is T found)
                return found;
        return null;
    }
}
