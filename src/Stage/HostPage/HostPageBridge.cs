namespace Stage.HostPage;

/// <summary>
/// The game's end of the host-page bridge. Outgoing calls go to the installed page (absent unless
/// one is installed with <see cref="Use"/>). Incoming calls name an active scene object and one of
/// its components' public methods; they are delivered on the main thread, no earlier than the
/// frame after they arrive (see <see cref="HostPageInbox"/>).
/// </summary>
public static class HostPageBridge
{
    [ResetOnShutdown]
    private static IHostPage? s_Page;

    public static IHostPage Page => s_Page ?? AbsentHostPage.Instance;

    public static bool IsPresent => Page.IsPresent;

    /// <summary>Installs the page for this engine; null goes back to the absent one.</summary>
    public static void Use(IHostPage? inPage)
    {
        s_Page = inPage;
        if (inPage is not null)
            Engine.Current.System<HostPageInbox>();
    }

    public static void Call(string inFunction)
    {
        ArgumentException.ThrowIfNullOrEmpty(inFunction);
        Page.Call(inFunction);
    }

    public static void Call(string inFunction, string inArgument)
    {
        ArgumentException.ThrowIfNullOrEmpty(inFunction);
        ArgumentNullException.ThrowIfNull(inArgument);
        Page.Call(inFunction, inArgument);
    }

    /// <summary>What the page calls: <paramref name="inMethod"/> on the object named <paramref name="inObject"/>.</summary>
    public static void SendToGame(string inObject, string inMethod, string? inArgument = null)
    {
        ArgumentNullException.ThrowIfNull(inObject);
        ArgumentNullException.ThrowIfNull(inMethod);
        Engine.Current.System<HostPageInbox>().Enqueue(inObject, inMethod, inArgument);
    }
}
