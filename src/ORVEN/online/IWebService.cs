using System.Collections;
using ORVEN.Core;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// The account and play-tracking service as the online session uses it. The session (<see cref="WebCtrl"/>)
/// keeps the login state and the identity, runs every operation in its routine slot and answers
/// for itself while no user is logged in: a service is asked to connect at boot, and otherwise
/// only on behalf of a logged-in user. Each routine reports through the cells it is handed and
/// ends once its answer is in; a routine stopped early leaves its cells as they were. Saves travel
/// as save texts (<see cref="SaveState.WriteText"/>): the session writes and reads them.
/// </summary>
public interface IWebService
{
    /// <summary>Loads the configuration and connects; reports whether the service was reached and the stored session's account.</summary>
    IEnumerator Boot(Ref<bool> ioConnected, Ref<WebAccount> ioAccount);

    /// <summary>Registers the logged-in user's statistics; reports whether that succeeded.</summary>
    IEnumerator ConfirmUser(Ref<bool> ioConfirmed);

    /// <summary>Ends the service's session of the user.</summary>
    void LogOut();

    /// <summary>Starts a new remote game and uploads the save text of its first state.</summary>
    IEnumerator NewData(string inSaveText, Ref<bool> ioSuccess);

    /// <summary>Uploads the save text of the running game (and, for a confirmed user, the staged statistics).</summary>
    IEnumerator SaveData(string inSaveText, Ref<bool> ioSuccess);

    /// <summary>
    /// Fetches the save text of the account's newest game: null when the account has no saved
    /// game, still a success. The text is whatever the service holds, unchecked.
    /// </summary>
    IEnumerator LoadData(Ref<string?> ioSaveText, Ref<bool> ioSuccess);

    /// <summary>Reconnects a dropped connection with one keep-alive.</summary>
    IEnumerator Reconnect(Ref<bool> ioSuccess);

    /// <summary>Stages a statistic, given as a JSON value, for the next commit.</summary>
    void SetStat(string inName, string inJsonValue);

    /// <summary>Starts the repeating keep-alive of the play session.</summary>
    void StartHeartbeat();

    /// <summary>Stops the repeating keep-alive.</summary>
    void StopHeartbeat();
}
