using System.Collections;
using ORVEN.Core;
using ORVEN.Online;
using Stage.Util;

namespace ORVEN.Tests.Online;

/// <summary>
/// A web service that plays a script: who is logged in at boot, whether it is reached, what each
/// call answers and which save text the account holds. Every call is recorded and answered no
/// earlier than the next frame (<see cref="AnswerFrames"/> frames later), as a real service answers;
/// with <see cref="Answers"/> off, calls are never answered.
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
    public bool ReconnectResult = true;

    /// <summary>
    /// The save text the account holds: null when it has no saved game. A successful upload
    /// replaces it; a load hands it out as it is, empty or broken texts included.
    /// </summary>
    public string? RemoteText;

    /// <summary>Frames until a call is answered; at least 1.</summary>
    public int AnswerFrames = 1;

    /// <summary>Off: every call waits for an answer that never comes.</summary>
    public bool Answers = true;

    public readonly List<string> Calls = new();
    public readonly List<(string Name, string Json)> StagedStats = new();

    /// <summary>Every save text sent, by the call that sent it, answered or not.</summary>
    public readonly List<(string Call, string Text)> Uploads = new();

    public bool Heartbeating;

    public static WebAccount User(string inDisplayName = "Sam Rivera", string inUserID = "Mirador_42") =>
        new(WebCtrl.LoginStatus.LoggedIn, inUserID, inDisplayName);

    public static WebAccount UnverifiedUser() => new(WebCtrl.LoginStatus.Unverified, null, null);

    /// <summary>The account holds this game.</summary>
    public void Holds(SaveState inState) => RemoteText = SaveState.WriteText(inState);

    public int CountOf(string inCall) => Calls.Count(c => c == inCall);

    /// <summary>The states uploaded, read back from their texts.</summary>
    public List<SaveState> UploadedStates() => Uploads.Select(u => Read(u.Text)).ToList();

    private static SaveState Read(string inText) =>
        SaveState.TryReadText(inText, out SaveState? state, out string error) ? state! : throw new InvalidDataException(error);

    public IEnumerator Boot(Ref<bool> ioConnected, Ref<WebAccount> ioAccount)
    {
        Calls.Add(nameof(Boot));
        yield return Answer();
        ioConnected.Value = Connected;
        ioAccount.Value = Connected ? Account : default;
    }

    public IEnumerator ConfirmUser(Ref<bool> ioConfirmed) => Reply(nameof(ConfirmUser), ioConfirmed, ConfirmResult);

    public void LogOut() => Calls.Add(nameof(LogOut));

    public IEnumerator NewData(string inSaveText, Ref<bool> ioSuccess) => Upload(nameof(NewData), inSaveText, ioSuccess, NewDataResult);

    public IEnumerator SaveData(string inSaveText, Ref<bool> ioSuccess) => Upload(nameof(SaveData), inSaveText, ioSuccess, SaveDataResult);

    public IEnumerator LoadData(Ref<string?> ioSaveText, Ref<bool> ioSuccess)
    {
        Calls.Add(nameof(LoadData));
        bool result = LoadResult;
        string? text = RemoteText;
        yield return Answer();
        ioSuccess.Value = result;
        ioSaveText.Value = result ? text : null;
    }

    public IEnumerator Reconnect(Ref<bool> ioSuccess) => Reply(nameof(Reconnect), ioSuccess, ReconnectResult);

    public void SetStat(string inName, string inJsonValue)
    {
        Calls.Add(nameof(SetStat));
        StagedStats.Add((inName, inJsonValue));
    }

    public void StartHeartbeat() => Heartbeating = true;

    public void StopHeartbeat() => Heartbeating = false;

    private IEnumerator Upload(string inCall, string inSaveText, Ref<bool> ioResult, bool inResult)
    {
        Uploads.Add((inCall, inSaveText));
        yield return Reply(inCall, ioResult, inResult);
        if (inResult)
            RemoteText = inSaveText;
    }

    // Answers with the script's value at the time of the call, a frame or more later.
    private IEnumerator Reply(string inCall, Ref<bool> ioResult, bool inResult)
    {
        Calls.Add(inCall);
        yield return Answer();
        ioResult.Value = inResult;
    }

    private IEnumerator Answer()
    {
        for (int i = 0; i < Math.Max(1, AnswerFrames) || !Answers; i++)
            yield return null;
    }
}
