using System.Collections;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// The service of a game that plays without one: it is never reached, so nobody is ever logged in
/// and the session asks it nothing else. Every routine ends in its first step.
/// </summary>
public sealed class OfflineWebService : IWebService
{
    public static readonly OfflineWebService Instance = new();

    private OfflineWebService() { }

    public IEnumerator Boot(Ref<bool> ioConnected, Ref<WebAccount> ioAccount)
    {
        ioConnected.Value = false;
        ioAccount.Value = default;
        yield break;
    }

    public IEnumerator ConfirmUser(Ref<bool> ioConfirmed) => Fail(ioConfirmed);

    public void LogOut() { }

    public IEnumerator NewData(string inSaveText, Ref<bool> ioSuccess) => Fail(ioSuccess);

    public IEnumerator SaveData(string inSaveText, Ref<bool> ioSuccess) => Fail(ioSuccess);

    public IEnumerator LoadData(Ref<string?> ioSaveText, Ref<bool> ioSuccess) => Fail(ioSuccess);

    public IEnumerator Reconnect(Ref<bool> ioSuccess) => Fail(ioSuccess);

    public void SetStat(string inName, string inJsonValue) { }

    public void StartHeartbeat() { }

    public void StopHeartbeat() { }

    // Nothing can reach a service that is not there.
    private static IEnumerator Fail(Ref<bool> ioSuccess)
    {
        ioSuccess.Value = false;
        yield break;
    }
}
