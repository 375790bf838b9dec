namespace Stage.HostPage;

/// <summary>The default: no page hosts this build, so every call is dropped and none is answered.</summary>
public sealed class AbsentHostPage : IHostPage
{
    public static readonly AbsentHostPage Instance = new();

    private AbsentHostPage() { }

    public bool IsPresent => false;

    public void Call(string inFunction) { }

    public void Call(string inFunction, string inArgument) { }
}
