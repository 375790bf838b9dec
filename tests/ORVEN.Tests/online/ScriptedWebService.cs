using System.Collections;
using ORVEN.Core;
using ORVEN.Online;
using Stage.Util;

namespace ORVEN.Tests.Online;

/// <summary>
/// A web service that plays a script: who is logged in at boot, whether it is reached, and what
/// each call answers. Every call is recorded and answered no earlier than the next frame
/// (<see cref="AnswerFrames"/> frames later), as a real service answers.
/// </summary>
internal sealed class ScriptedWebService : IWebService
{
    public bool Connected = true;

    /// <summary>The stored session's account found at boot; nobody by default.</summary>
    public WebAccount Account;

    public bool ConfirmResult = true;
    public bool NewDataResult = true;
    public bool SaveDataResult = true;
    public bool LoadResult = true;

    /// <summary>The save a load finds.</summary>
    public SaveState? LoadState { get; set; }

    public bool ReconnectResult = true;

    /// <summary>Frames until a call is answered; at least 1.</summary>
    public int AnswerFrames = 1;

    public readonly List<string> Calls = new();
    public readonly List<(string Name, string Json)> StagedStats = new();
    public bool Heartbeating;

    public static WebAccount User(string inDisplayName = "Sam Rivera", string inUserID = "Mirador_42") =>
        new(WebCtrl.LoginStatus.LoggedIn, inUserID, inDisplayName);

    public static WebAccount UnverifiedUser() => new(WebCtrl.LoginStatus.Unverified, null, null);

    public int CountOf(string inCall) => Calls.Count(c => c == inCall);

    public IEnumerator Boot(Ref<bool> ioConnected, Ref<WebAccount> ioAccount)
    {
        Calls.Add(nameof(Boot));
        yield return Answer();
        ioConnected.Value = Connected;
        ioAccount.Value = Connected ? Account : default;
    }

    public IEnumerator ConfirmUser(Ref<bool> ioConfirmed) => Reply(nameof(ConfirmUser), ioConfirmed, ConfirmResult);

    public void LogOut() => Calls.Add(nameof(LogOut));

    public IEnumerator NewData(SaveState inState, Ref<bool> ioSuccess) => Reply(nameof(NewData), ioSuccess, NewDataResult);

    public IEnumerator SaveData(SaveState inState, Ref<bool> ioSuccess) => Reply(nameof(SaveData), ioSuccess, SaveDataResult);

    public IEnumerator LoadData(Ref<SaveState?> ioState, Ref<bool> ioSuccess)
    {
        Calls.Add(nameof(LoadData));
        yield return Answer();
        ioSuccess.Value = LoadResult;
        ioState.Value = LoadResult ? LoadState : null;
    }

    public IEnumerator Reconnect(Ref<bool> ioSuccess) => Reply(nameof(Reconnect), ioSuccess, ReconnectResult);

    public void SetStat(string inName, string inJsonValue) => StagedStats.Add((inName, inJsonValue));

    public void StartHeartbeat() => Heartbeating = true;

    public void StopHeartbeat() => Heartbeating = false;

    // Answers with the script's value at the time of the call, a frame or more later.
    private IEnumerator Reply(string inCall, Ref<bool> ioResult, bool inResult)
    {
        Calls.Add(inCall);
        yield return Answer();
        ioResult.Value = inResult;
    }

    private IEnumerator Answer()
    {
        for (int i = 0; i < Math.Max(1, AnswerFrames); i++)
            yield return null;
    }
}
