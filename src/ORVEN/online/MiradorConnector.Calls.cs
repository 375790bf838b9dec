using System.Globalization;
using System.Text.Json.Nodes;
using Stage;
using Stage.Routines;

namespace ORVEN.Online;

/// <summary>
/// The service calls. Each checks its precondition (a failed one answers at once and sends
/// nothing), builds its request and its two reply handlers, and goes through
/// <see cref="CallMethod"/>. Every value written into a request is a JSON string.
/// </summary>
public sealed partial class MiradorConnector
{
    internal readonly OrderedDictionary<string, Stat> _stats = new(StringComparer.Ordinal);

    // In the order the names were first staged since the last commit that took them.
    internal readonly OrderedDictionary<string, JsonObject> _commitStats = new(StringComparer.Ordinal);

    internal bool _areStatsRegistered;
    private Routine m_HeartbeatRoutine;

    // The saved game whose play session this connector resumed (-1 for none), the user who resumed
    // it, and the save text the service holds for it: the one downloaded, or since then accepted.
    private int m_PlayGsid = -1;
    private int m_PlayUid;
    private string? m_PlaySave;

    /// <summary>
    /// The save text the service holds for the open play session, when this user resumed it for
    /// the saved game last listed: a second load goes on in it instead of resuming again, which
    /// would leave the first play session open for good. Null otherwise.
    /// </summary>
    public string? openPlaySave =>
        _psid != -1 && _uid != 0 && _gsid != -1 && m_PlayGsid == _gsid && m_PlayUid == _uid ? m_PlaySave : null;

    private void ForgetOpenPlay()
    {
        m_PlayGsid = -1;
        m_PlayUid = 0;
        m_PlaySave = null;
    }

    public bool isHeartbeating => m_HeartbeatRoutine.IsRunning;

    private void BuildStats()
    {
        _stats.Clear();
        foreach (StatDef definition in _statDefinitions)
            if (!_stats.TryAdd(definition.name, new Stat(definition)))
                Log.Error(LOG_PREFIX + "Stat '" + definition.name + "' is defined twice; the first definition stands.", this);
    }

    private void Send(string inMethodName, JsonObject inArgs, Action<string> inOnReply, Action<string> inOnError,
        Callback? inOnSuccess, Callback? inOnFailure) =>
        CallMethod(new Request
        {
            methodName = inMethodName,
            args = inArgs,
            successDelegate = inOnReply,
            failDelegate = inOnError,
            notifySuccess = inOnSuccess,
            notifyFailure = inOnFailure,
        });

    /// <summary>False (and the failure callback told at once) when the connector is not connected.</summary>
    private bool RequireConnection(Callback? inOnFailure, CallResult inCode)
    {
        if (_isConnected)
            return true;
        Invoke(inOnFailure, inCode);
        return false;
    }

    /// <summary>
    /// The reply as a JSON object; false once the call has been ended otherwise. An empty reply
    /// counts as a lost connection, or goes to the call's failure handler; one that is no JSON
    /// object goes there too, without its text.
    /// </summary>
    private bool TryReadReply(string inText, bool inEmptyIsLostConnection, Action<string> inOnFailed, out JsonObject outReply)
    {
        if (inText.Length == 0)
        {
            outReply = new JsonObject();
            if (inEmptyIsLostConnection)
            {
                MarkConnectFailure(EMPTY_RESPONSE);
                NotifyMethodFailure(CallResult.Error_Disconnected);
            }
            else
            {
                inOnFailed(EMPTY_RESPONSE);
            }
            return false;
        }
        if (MiradorJson.TryParseObject(inText, out outReply))
            return true;
        inOnFailed(INVALID_REPLY);
        return false;
    }

    // ---- user.login ----

    public void Login(string inUserName, string inPassword, Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Disconnected))
            return;
        var args = new JsonObject { ["username"] = inUserName, ["password"] = inPassword };
        Send(LOGIN_METHOD, args, OnLoginReply, OnLoginFailed, inOnSuccess, inOnFailure);
    }

    private void OnLoginReply(string inText)
    {
        // A reply that cannot be read says nothing about the credentials: the service is not working.
        if (!TryReadReply(inText, true, e => FailLogin(e, CallResult.Error_Disconnected), out JsonObject reply))
            return;
        string sessid = MiradorJson.ReadText(reply, "sessid");
        string cookie = MiradorJson.ReadText(reply, "session_name");
        // A cookie the header cannot carry would fail every later request.
        if ((cookie.Length > 0 && !IsCookieName(cookie)) || (sessid.Length > 0 && !IsCookieValue(sessid)))
        {
            OnLoginFailed("The session cookie of the reply holds characters a cookie cannot carry.");
            return;
        }
        JsonNode? user = MiradorJson.Member(reply, "user");
        int uid = MiradorJson.ReadInt(user, "uid");
        // Accepted without a user, the login would leave nobody logged in while reporting success.
        if (uid == 0)
        {
            FailLogin("The reply names no user.", CallResult.Error_InvalidCredentials);
            return;
        }
        _sessid = sessid;
        _uid = uid;
        m_SessionRefused = false;
        m_PersistentData.m_Cookie = cookie;
        m_PersistentData.m_Session = sessid;
        m_PersistentData.m_DisplayName = MiradorJson.ReadText(user, "name");
        SetCookieHeader();
        StorePersistentData();
        Raise(onLogin);
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnLoginFailed(string inError) => FailLogin(inError, LoginFailureCode(inError));

    private void FailLogin(string inError, CallResult inCode)
    {
        _uid = 0;
        m_CachedWWWHeaders.Remove(COOKIE_HEADER);
        Log.Info(LOG_PREFIX + "Login Failed: " + inError, this);
        NotifyMethodFailure(inCode);
    }

    /// <summary>
    /// A refusal as forbidden means an account not verified yet. A transfer that got no answer (any
    /// error text but an HTTP status line) or a server error says nothing about the credentials: it
    /// is a lost connection. Any other refusal means wrong credentials.
    /// </summary>
    internal static CallResult LoginFailureCode(string inError)
    {
        string error = inError.ToLowerInvariant();
        bool unverified = error.Contains("403", StringComparison.Ordinal) || error.Contains("forbidden", StringComparison.Ordinal)
            || error.Contains("filenotfoundexception", StringComparison.Ordinal);
        if (unverified)
            return CallResult.Error_UnverifiedUser;
        return HttpStatusOf(inError) is int status && status < 500 ? CallResult.Error_InvalidCredentials : CallResult.Error_Disconnected;
    }

    // The status of an error text of the form "HTTP/1.1 401 Unauthorized"; null for a transfer that got no answer.
    private static int? HttpStatusOf(string inError)
    {
        if (!inError.StartsWith("HTTP/", StringComparison.Ordinal))
            return null;
        string[] parts = inError.Split(' ', 3);
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int status) ? status : null;
    }

    // ---- tracking.listSaves ----

    public void CheckForSaves(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Disconnected))
            return;
        Send("tracking.listSaves", new JsonObject { ["uid"] = MiradorJson.ToWire(_uid) }, OnSavesListed, OnListSavesFailed,
            inOnSuccess, inOnFailure);
    }

    private void OnSavesListed(string inText)
    {
        if (inText.Length == 0)
        {
            _gsid = -1;
            NotifyMethodSuccess(CallResult.Success);
            return;
        }
        if (!MiradorJson.TryParseArray(inText, out JsonArray saves))
        {
            OnListSavesFailed(INVALID_REPLY);
            return;
        }
        _gsid = NewestSave(saves);
        NotifyMethodSuccess(CallResult.Success);
    }

    /// <summary>The gsid of the entry with the latest "modifiedDate"; the earlier entry among equals; -1 for none.</summary>
    internal static int NewestSave(JsonArray inSaves)
    {
        int best = -1;
        int chosen = -1;
        foreach (JsonNode? save in inSaves)
        {
            int date = MiradorJson.ReadInt(save, "modifiedDate");
            if (date > best)
            {
                best = date;
                chosen = MiradorJson.ReadInt(save, "gsid");
            }
        }
        return chosen;
    }

    private void OnListSavesFailed(string inError)
    {
        Log.Info(LOG_PREFIX + "CheckForSaves failed: " + inError, this);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    // ---- tracking.resumeGame ----

    public void ResumeGame(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Unknown))
            return;
        var args = new JsonObject { ["gsid"] = MiradorJson.ToWire(_gsid), ["version"] = _gameVersion };
        Send("tracking.resumeGame", args, OnGameResumed, OnResumeFailed, inOnSuccess, inOnFailure);
    }

    private void OnGameResumed(string inText)
    {
        if (!TryReadReply(inText, false, OnResumeFailed, out JsonObject reply))
            return;
        _psid = MiradorJson.ReadInt(reply, "psid");
        JsonNode? state = MiradorJson.Member(reply, "state");
        _loadedSave = MiradorJson.ReadText(MiradorJson.Member(state, "data"), "data");
        m_PlayGsid = _gsid;
        m_PlayUid = _uid;
        m_PlaySave = _loadedSave;
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnResumeFailed(string inError)
    {
        _loadedSave = null;
        ForgetOpenPlay();
        Log.Error(LOG_PREFIX + "ResumeGame failed: " + inError, this);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    // ---- tracking.registerStats ----

    public void RegisterStats(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Disconnected))
            return;
        var stats = new JsonArray();
        foreach (Stat stat in _stats.Values)
            stats.Add(new JsonObject { ["adminName"] = stat.adminName, ["statType"] = stat.statType });
        Send("tracking.registerStats", new JsonObject { ["stats"] = stats }, OnStatsRegistered, OnRegisterStatsFailed,
            inOnSuccess, inOnFailure);
    }

    private void OnStatsRegistered(string inText)
    {
        if (!TryReadReply(inText, true, OnRegisterStatsFailed, out JsonObject reply))
            return;
        foreach (Stat stat in _stats.Values)
            stat.sid = MiradorJson.ReadText(reply, stat.adminName);
        _areStatsRegistered = true;
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnRegisterStatsFailed(string inError)
    {
        Log.Info(LOG_PREFIX + "Register stats fail:" + inError, this);
        _areStatsRegistered = false;
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    // ---- tracking.startGame ----

    public void StartNewGame(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Disconnected))
            return;
        Send("tracking.startGame", new JsonObject { ["version"] = _gameVersion }, OnGameStarted, OnStartGameFailed,
            inOnSuccess, inOnFailure);
    }

    private void OnGameStarted(string inText)
    {
        if (!TryReadReply(inText, false, OnStartGameFailed, out JsonObject reply))
            return;
        _psid = MiradorJson.ReadInt(reply, "psid");
        _loadedSave = null;
        _gsid = -1;
        ForgetOpenPlay();
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnStartGameFailed(string inError)
    {
        Log.Error(LOG_PREFIX + "StartNewGame failed: " + inError, this);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    // ---- tracking.saveState ----

    /// <summary>Uploads the save text; it becomes the loaded save as it is sent, whatever the outcome.</summary>
    public void SaveGame(string inSaveData, Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Disconnected))
            return;
        _loadedSave = inSaveData;
        var args = new JsonObject
        {
            ["psid"] = MiradorJson.ToWire(_psid),
            ["state"] = new JsonObject { ["data"] = inSaveData },
            ["format"] = MiradorJson.ToWire(_serialVersion),
        };
        int psid = _psid;
        Send("tracking.saveState", args, _ => OnGameSaved(psid, inSaveData), OnSaveGameFailed, inOnSuccess, inOnFailure);
    }

    // The reply carries nothing: any successful answer, an empty one included, is the upload's success.
    private void OnGameSaved(int inPsid, string inSaveData)
    {
        if (inPsid == _psid && m_PlayGsid != -1)
            m_PlaySave = inSaveData;
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnSaveGameFailed(string inError)
    {
        Log.Error(LOG_PREFIX + "SaveGame failed: " + inError, this);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    // ---- tracking.heartbeat ----

    /// <summary>The keep-alive of the play session; it also reconnects, so it does not need a connection.</summary>
    public void Heartbeat(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (_psid == -1)
        {
            Log.Error(LOG_PREFIX + "Must have a valid psid!", this);
            Invoke(inOnFailure, CallResult.Error_Unknown);
            return;
        }
        var args = new JsonObject { ["psid"] = MiradorJson.ToWire(_psid), ["time"] = generateTimestamp() };
        Send("tracking.heartbeat", args, OnHeartbeatReply, OnHeartbeatFailed, inOnSuccess, inOnFailure);
    }

    private void OnHeartbeatReply(string inText)
    {
        if (!TryReadReply(inText, true, OnHeartbeatFailed, out _))
            return;
        SetConnected(true);
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnHeartbeatFailed(string inError)
    {
        StopHeartbeat();
        SetConnected(false);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    /// <summary>Sends a keep-alive every <see cref="_heartbeatInterval"/> seconds, the first one interval from now.</summary>
    public void StartHeartbeat()
    {
        if (_psid == -1)
        {
            Log.Error(LOG_PREFIX + "Must have a valid psid!", this);
            return;
        }
        m_HeartbeatRoutine.Stop();
        m_HeartbeatRoutine = this.StartRepeating(RepeatingHeartbeat, _heartbeatInterval, _heartbeatInterval);
    }

    public void StopHeartbeat()
    {
        m_HeartbeatRoutine.Stop();
        m_HeartbeatRoutine = default;
    }

    /// <summary>The timer's tick: a call in flight already shows the session is alive, so the tick is skipped.</summary>
    public void RepeatingHeartbeat()
    {
        if (!_requestInProgress)
            Heartbeat(null, s_LogHeartbeatFailure);
    }

    private static readonly Callback s_LogHeartbeatFailure = static _ => Log.Info(LOG_PREFIX + "Heartbeat failed!");

    /// <summary>One keep-alive, skipped (and answered as a success at once) while another call is in flight.</summary>
    public void HeartbeatCanSkip(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (_requestInProgress)
            Invoke(inOnSuccess, CallResult.Success);
        else
            Heartbeat(inOnSuccess, inOnFailure);
    }

    // ---- Statistics: tracking.saveStats ----

    /// <summary>Stages a value for the next commit, replacing one staged under the same name.</summary>
    public void SetStat(string inName, JsonNode? inValue)
    {
        if (!_isConnected)
            return;
        if (!_areStatsRegistered)
        {
            Log.Error(LOG_PREFIX + "Stats must be registered first!", this);
            return;
        }
        if (!_stats.TryGetValue(inName, out Stat? stat))
        {
            Log.Error(LOG_PREFIX + "Stat '" + inName + "' does not exist!", this);
            return;
        }
        // A node belongs to one parent; the caller keeps its own.
        _commitStats[inName] = new JsonObject { ["sid"] = stat.sid, ["value"] = inValue?.DeepClone() };
    }

    public void CommitStats(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!RequireConnection(inOnFailure, CallResult.Error_Disconnected))
            return;
        if (!_areStatsRegistered)
        {
            Log.Error(LOG_PREFIX + "Stats must be registered first!", this);
            Invoke(inOnFailure, CallResult.Error_Unknown);
            return;
        }
        if (_commitStats.Count == 0)
        {
            Log.Info(LOG_PREFIX + "No stats have changed!", this);
            Invoke(inOnSuccess, CallResult.Success);
            return;
        }
        var stats = new JsonArray();
        var sent = new KeyValuePair<string, JsonObject>[_commitStats.Count];
        int index = 0;
        foreach (KeyValuePair<string, JsonObject> staged in _commitStats)
        {
            stats.Add(staged.Value.DeepClone());
            sent[index++] = staged;
        }
        var args = new JsonObject { ["psid"] = MiradorJson.ToWire(_psid), ["stats"] = stats };
        Send("tracking.saveStats", args, inText => OnStatsCommitted(inText, sent), OnCommitStatsFailed, inOnSuccess, inOnFailure);
    }

    private void OnStatsCommitted(string inText, KeyValuePair<string, JsonObject>[] inSent)
    {
        if (!TryReadReply(inText, true, OnCommitStatsFailed, out _))
            return;
        // Only what went up is cleared: a value staged again while the commit was on its way waits for the next one.
        foreach (KeyValuePair<string, JsonObject> sent in inSent)
            if (_commitStats.TryGetValue(sent.Key, out JsonObject? staged) && ReferenceEquals(staged, sent.Value))
                _commitStats.Remove(sent.Key);
        Log.Info(LOG_PREFIX + "Committed stats!", this);
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnCommitStatsFailed(string inError)
    {
        Log.Info(LOG_PREFIX + "Commit stats failed:" + inError, this);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }

    // ---- tracking.completeGame ----

    /// <summary>Reports the finished game; only a logged-in user is needed, not a connection.</summary>
    public void CompleteGame(float inScore, Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (_uid == 0)
        {
            Invoke(inOnFailure, CallResult.Error_NoUser);
            return;
        }
        var args = new JsonObject
        {
            ["psid"] = MiradorJson.ToWire(_psid),
            // The service reads a decimal point, whatever the player's language.
            ["score"] = inScore.ToString(CultureInfo.InvariantCulture),
            ["time"] = generateTimestamp(),
        };
        Send("tracking.completeGame", args, OnGameCompleted, OnCompleteGameFailed, inOnSuccess, inOnFailure);
    }

    private void OnGameCompleted(string inText)
    {
        Log.Info(LOG_PREFIX + "CompleteGame success.", this);
        _loadedSave = null;
        ForgetOpenPlay();
        NotifyMethodSuccess(CallResult.Success);
    }

    private void OnCompleteGameFailed(string inError)
    {
        Log.Error(LOG_PREFIX + "CompleteGame failed: " + inError, this);
        NotifyMethodFailure(CallResult.Error_Unknown);
    }
}
