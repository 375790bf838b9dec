namespace Stage.HostPage;

/// <summary>
/// A page for tests: it records every call and runs the script set for the function, which may
/// answer the game with <see cref="Reply"/>. A function without a script is recorded and left
/// unanswered, like a page that never replies.
/// </summary>
public sealed class ScriptedHostPage : IHostPage
{
    private readonly List<HostPageCall> m_Calls = new();
    private readonly Dictionary<string, Action<ScriptedHostPage, string?>> m_Scripts = new(StringComparer.Ordinal);

    public bool IsPresent => true;

    public IReadOnlyList<HostPageCall> Calls => m_Calls;

    /// <summary>Runs <paramref name="inScript"/> (this page, the argument) on every call of <paramref name="inFunction"/>.</summary>
    public ScriptedHostPage On(string inFunction, Action<ScriptedHostPage, string?> inScript)
    {
        ArgumentNullException.ThrowIfNull(inScript);
        m_Scripts[inFunction] = inScript;
        return this;
    }

    /// <summary>Answers <paramref name="inFunction"/> by calling <paramref name="inMethod"/> on the object named <paramref name="inObject"/>.</summary>
    public ScriptedHostPage Answer(string inFunction, string inObject, string inMethod, string? inArgument = null) =>
        On(inFunction, (page, _) => page.Reply(inObject, inMethod, inArgument));

    /// <summary>The page's side of the bridge: a by-name call into the game, delivered from the next frame.</summary>
    public void Reply(string inObject, string inMethod, string? inArgument = null) =>
        HostPageBridge.SendToGame(inObject, inMethod, inArgument);

    public void Call(string inFunction) => Record(inFunction, null);

    public void Call(string inFunction, string inArgument)
    {
        ArgumentNullException.ThrowIfNull(inArgument);
        Record(inFunction, inArgument);
    }

    private void Record(string inFunction, string? inArgument)
    {
        ArgumentNullException.ThrowIfNull(inFunction);
        m_Calls.Add(new HostPageCall(inFunction, inArgument));
        if (m_Scripts.TryGetValue(inFunction, out Action<ScriptedHostPage, string?>? script))
            script(this, inArgument);
    }
}
