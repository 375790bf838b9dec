using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Stage;
using Stage.Crypto;
using Stage.Net;
using Stage.Prefs;
using Stage.Routines;

namespace ORVEN.Online;

/// <summary>
/// The client of the account and play-tracking web service: configuration, connection, the signed
/// envelope, one call at a time with a queue behind it, and the session kept across restarts. The
/// service calls themselves are in the other half of this class.
///
/// At creation it registers as <see cref="instance"/>, builds its statistics and headers and reads
/// the stored session. <see cref="LoadConfig"/> comes first, then <see cref="Connect"/>; every
/// service call needs a connection. Every call ends with exactly one callback, whatever the reply,
/// and the queue goes on; transfers run as routines on this component, so only a call still in
/// flight when its scene object goes is dropped unanswered.
/// </summary>
public sealed partial class MiradorConnector : SceneComponent
{
    public enum CallResult
    {
        Success = 0,
        Error_Unknown = 1,
        Error_Disconnected = 2,
        Error_NoUser = 3,
        Error_UnverifiedUser = 4,
        Error_InvalidCredentials = 5,
    }

    public delegate void Callback(CallResult inResult);

    public const string NONCE_ALPHABET = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    public static readonly DateTime TIMESTAMP_ZERO = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly byte[] STUB_POST_DATE = [0];

    /// <summary>The file of the streaming-assets folder that names the service.</summary>
    public const string CONFIG_FILE = "/WebConfig.json";

    /// <summary>Where the signing key comes from when no setting supplies it; it never ships with the game.</summary>
    public const string API_KEY_VARIABLE = "ORVEN_WEB_SERVICE_KEY";

    public const string EMPTY_RESPONSE = "Empty response from server.";

    /// <summary>The error text of a reply that is no JSON, or JSON of the wrong kind; the body itself is never logged.</summary>
    public const string INVALID_REPLY = "Invalid reply from server.";

    public const string NOT_CONFIGURED = "No web service is configured.";

    private const string LOG_PREFIX = "[MiradorConnector] ";
    private const int NONCE_LENGTH = 6;
    private const string COOKIE_HEADER = "Cookie";
    private const string LOGIN_METHOD = "user.login";
    private const string MASK = "***";

    // Members whose values the request log leaves out.
    private static readonly string[] s_SecretMembers = ["password", "sessid", "hash"];

    [ResetOnShutdown]
    private static MiradorConnector? s_Instance;

    // Settings (editor values; the defaults are the constructor's).
    internal int _heartbeatInterval = 30;
    internal string _gameVersion = "1.0";
    internal int _serialVersion = 1;
    internal string _apiKey = string.Empty;
    internal string _persistentDataKey = "mirador.persistentdata";
    internal StatDef[] _statDefinitions = [];

    /// <summary>Seconds a transfer may take before it fails as timed out.</summary>
    internal float _requestTimeout = 30f;

    /// <summary>Raised when <see cref="isConnected"/> turns true, and when it turns false.</summary>
    public Action? onConnected;
    public Action? onDisconnected;

    /// <summary>Raised after a login, and after a connect that restored a user.</summary>
    public Action? onLogin;

    /// <summary>Never raised: a log-out is the game's own decision.</summary>
    public Action? onLogout;

    internal readonly PersistentData m_PersistentData = new();
    internal readonly Dictionary<string, string> m_CachedWWWHeaders = new(3);
    internal readonly Queue<Request> _requestQueue = new();
    private readonly StringBuilder m_NonceBuilder = new(8);
    private readonly SetupCall m_ConfigCall = new();
    private readonly SetupCall m_ConnectCall = new();

    private bool _isConnected;
    internal string? _domain;
    internal string? _url;
    internal string? _sessid;
    internal int _uid;
    internal int _gsid = -1;
    internal int _psid = -1;
    internal string? _loadedSave;
    private Callback? _methodSuccessCallback;
    private Callback? _methodFailureCallback;
    internal bool _requestInProgress;
    private string _previousRequest = string.Empty;
    private Request? m_CurrentRequest;

    // A call made with the user's session was refused as unauthorized since the last connect or
    // login: the service may have forgotten the session, or refused the envelope's signing.
    private bool m_SessionRefused;

    // The configuration is absent on purpose (no file, or no signing key): already said once, as a warning.
    private bool m_Offline;

    /// <summary>The connector of the start-up scene, or null.</summary>
    public static MiradorConnector? instance => s_Instance != null ? s_Instance : null;

    public bool isConnected => _isConnected;

    public bool isLoggedIn => _uid != 0;

    public int uid => _uid;

    public bool hasSave => _gsid != -1;

    public bool hasLoadedSaveData => !string.IsNullOrEmpty(_loadedSave);

    public string? loadedSaveData => _loadedSave;

    public string displayUserName => m_PersistentData.m_DisplayName;

    /// <summary>A session from an earlier login is stored: its cookie goes with every request.</summary>
    public bool hasStoredSession => m_PersistentData.HasCookie && m_PersistentData.HasSession;

    /// <summary>A call is in flight or waits in the queue.</summary>
    public bool isBusy => _requestInProgress || _requestQueue.Count > 0;

    /// <summary>
    /// A call made with the logged-in user's session was refused 401 since the last connect or
    /// login. The refusal alone cannot tell a forgotten session from a signing the service refused
    /// (a bad hash, a used nonce, a stale time stamp): the caller connects again on the stored
    /// session, unsigned, and the answer tells. Cleared by a connect that is answered, a login and
    /// a log-out.
    /// </summary>
    public bool sessionRefused => m_SessionRefused;

    /// <summary>A configuration was loaded: the service's domain and base URL are known.</summary>
    public bool isConfigured => _url is not null;

    protected override void OnCreate()
    {
        s_Instance = this;
        _requestQueue.Clear();
        _commitStats.Clear();
        _isConnected = false;
        _uid = 0;
        _gsid = -1;
        _psid = -1;
        _areStatsRegistered = false;
        if (string.IsNullOrEmpty(_apiKey))
            _apiKey = Environment.GetEnvironmentVariable(API_KEY_VARIABLE) ?? string.Empty;

        BuildStats();

        m_CachedWWWHeaders.Clear();
        m_CachedWWWHeaders["Accept"] = "application/json";
        m_CachedWWWHeaders["Content-Type"] = "application/json";

        m_PersistentData.ClearAll();
        RestoreSession();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }

    private void RestoreSession()
    {
        string stored = PrefStore.GetString(_persistentDataKey);
        if (stored.Length == 0)
            return;
        if (!m_PersistentData.TryRead(stored))
        {
            Log.Warning(LOG_PREFIX + "The stored session could not be read; it was cleared.", this);
            ForgetStoredSession();
            return;
        }
        if (!m_PersistentData.HasCookie || !m_PersistentData.HasSession)
            return;
        if (!IsCookieName(m_PersistentData.m_Cookie) || !IsCookieValue(m_PersistentData.m_Session))
        {
            Log.Warning(LOG_PREFIX + "The stored session cookie holds characters a cookie cannot carry; it was dropped.", this);
            ForgetStoredSession();
            return;
        }
        SetCookieHeader();
    }

    private void ForgetStoredSession()
    {
        m_PersistentData.ClearAll();
        PrefStore.DeleteKey(_persistentDataKey);
        PrefStore.Save();
    }

    private void StorePersistentData()
    {
        PrefStore.SetString(_persistentDataKey, m_PersistentData.ToJson());
        PrefStore.Save();
    }

    // ---- Configuration ----

    /// <summary>Reads "WebConfig.json" of the streaming-assets folder; a second call while one reads waits for the same read.</summary>
    public void LoadConfig(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (!m_ConfigCall.Begin(inOnSuccess, inOnFailure))
            return;
        string path = App.StreamingAssetsPath + CONFIG_FILE;
        Log.Info(LOG_PREFIX + "Requesting config from " + path, this);
        this.StartRoutine(LoadConfigAsync(path));
    }

    private IEnumerator LoadConfigAsync(string inPath)
    {
        using WebRequest read = WebRequest.Get(inPath);
        read.Timeout = RequestTimeout;
        yield return read.Send();
        OnConfigRead(read.Error, read.ResponseCode, read.Text);
    }

    private void OnConfigRead(string? inError, int inStatus, string inText)
    {
        if (!string.IsNullOrEmpty(inError))
        {
            // The offline edition ships no configuration: its absence is how it plays, not a fault.
            bool absent = inStatus == 404;
            Log.Write(absent ? LogKind.Info : LogKind.Error, LOG_PREFIX + "Config failed to load: " + inError, this);
            m_Offline = absent;
            Invoke(m_ConfigCall.End(false), CallResult.Error_Unknown);
            return;
        }
        if (inText.Length == 0)
        {
            MarkConnectFailure(EMPTY_RESPONSE);
            Invoke(m_ConfigCall.End(false), CallResult.Error_Disconnected);
            return;
        }
        if (!TryReadConfig(inText, out string domain, out string url, out string problem))
        {
            Log.Error(LOG_PREFIX + "Config failed to load: " + problem, this);
            Invoke(m_ConfigCall.End(false), CallResult.Error_Unknown);
            return;
        }
        // Without a key every envelope would be signed with no secret at all.
        if (_apiKey.Length == 0)
        {
            Log.Warning(LOG_PREFIX + "No signing key is set (" + API_KEY_VARIABLE + "); the web service is not used.", this);
            m_Offline = true;
            Invoke(m_ConfigCall.End(false), CallResult.Error_Unknown);
            return;
        }
        Log.Info(LOG_PREFIX + "LoadConfig Success!" + inText, this);
        _domain = domain;
        _url = url;
        m_Offline = false;
        Invoke(m_ConfigCall.End(true), CallResult.Success);
    }

    /// <summary>
    /// Takes "domain" and "restUrl" from the file. The URL must be absolute, and https unless it
    /// names this machine: the login sends the password through it.
    /// </summary>
    private static bool TryReadConfig(string inText, out string outDomain, out string outUrl, out string outProblem)
    {
        outDomain = outUrl = string.Empty;
        if (!MiradorJson.TryParseObject(inText, out JsonObject config))
        {
            outProblem = "the file is not a JSON object";
            return false;
        }
        outDomain = MiradorJson.ReadText(config, "domain");
        string url = MiradorJson.ReadText(config, "restUrl");
        if (outDomain.Length == 0 || url.Length == 0)
        {
            outProblem = "\"domain\" and \"restUrl\" are both required";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            outProblem = "\"restUrl\" is not an absolute http or https URL";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            outProblem = "\"restUrl\" must use https unless it points at this machine";
            return false;
        }
        // Method paths are appended to the base directly.
        outUrl = url.EndsWith('/') ? url : url + "/";
        outProblem = string.Empty;
        return true;
    }

    // ---- Connection ----

    /// <summary>Opens a session with the service; the stored session's cookie restores its user.</summary>
    public void Connect(Callback? inOnSuccess, Callback? inOnFailure)
    {
        if (_isConnected)
        {
            Log.Error(LOG_PREFIX + "already connected!", this);
            Invoke(inOnSuccess, CallResult.Success);
            return;
        }
        if (!m_ConnectCall.Begin(inOnSuccess, inOnFailure))
            return;
        if (_url is null)
        {
            if (!m_Offline)
                Log.Error(LOG_PREFIX + "Connect failed: " + NOT_CONFIGURED, this);
            _uid = 0;
            SetConnected(false);
            Invoke(m_ConnectCall.End(false), CallResult.Error_Disconnected);
            return;
        }
        this.StartRoutine(ConnectAsync(_url + "system/connect"));
    }

    private IEnumerator ConnectAsync(string inUrl)
    {
        using WebRequest post = WebRequest.Post(inUrl, STUB_POST_DATE, m_CachedWWWHeaders);
        post.Timeout = RequestTimeout;
        yield return post.Send();
        if (string.IsNullOrEmpty(post.Error))
            OnConnectReply(post.Text);
        else
            OnConnectFailed(post.Error);
    }

    private void OnConnectReply(string inText)
    {
        if (!TryReadReply(inText, false, OnConnectFailed, out JsonObject reply))
            return;
        JsonNode? user = MiradorJson.Member(reply, "user");
        _sessid = MiradorJson.ReadText(reply, "sessid");
        _uid = MiradorJson.ReadInt(user, "uid");
        m_SessionRefused = false;
        SetConnected(true);
        if (_uid != 0)
        {
            m_PersistentData.m_DisplayName = MiradorJson.ReadText(user, "name");
            StorePersistentData();
            Raise(onLogin);
        }
        Invoke(m_ConnectCall.End(true), CallResult.Success);
    }

    private void OnConnectFailed(string inError)
    {
        MarkConnectFailure(inError);
        Invoke(m_ConnectCall.End(false), CallResult.Error_Disconnected);
    }

    /// <summary>What every connect failure does before its call ends: the user counts as logged out.</summary>
    private void MarkConnectFailure(string inError)
    {
        Log.Error(LOG_PREFIX + "Connect failed: " + inError, this);
        _uid = 0;
        SetConnected(false);
    }

    /// <summary>Stops the keep-alive and marks the connector disconnected.</summary>
    public void Disconnect()
    {
        if (!_isConnected)
            Log.Error(LOG_PREFIX + "already disconnected!", this);
        StopHeartbeat();
        SetConnected(false);
    }

    /// <summary>Forgets the user and the session at once; nothing is sent.</summary>
    public void Logout()
    {
        _sessid = null;
        _uid = 0;
        m_SessionRefused = false;
        SetConnected(false);
        m_CachedWWWHeaders.Remove(COOKIE_HEADER);
        ForgetStoredSession();
    }

    /// <summary>
    /// Forgets the play of the user who logged out: the play session and its keep-alive, the saved
    /// game and its text, the statistics registration and what was staged. Nothing is sent. Every
    /// one of them belongs to that user: kept, the next user's calls would name the last one's ids.
    /// </summary>
    internal void ForgetPlay()
    {
        StopHeartbeat();
        _psid = -1;
        _gsid = -1;
        _loadedSave = null;
        ForgetOpenPlay();
        _areStatsRegistered = false;
        _commitStats.Clear();
        foreach (Stat stat in _stats.Values)
            stat.sid = Stat.UNREGISTERED_SID;
    }

    /// <summary>
    /// The longest a call made now can take to be answered: the transfer's time-out for each call
    /// still ahead of it, in flight or queued, and for itself.
    /// </summary>
    internal TimeSpan AnswerLimit => RequestTimeout * (_requestQueue.Count + (_requestInProgress ? 2 : 1));

    private void SetConnected(bool inConnected)
    {
        if (_isConnected == inConnected)
            return;
        _isConnected = inConnected;
        Raise(inConnected ? onConnected : onDisconnected);
    }

    // ---- Calls ----

    /// <summary>Sends the call now, or queues it behind the call in flight.</summary>
    public void CallMethod(Request inRequest)
    {
        ArgumentNullException.ThrowIfNull(inRequest);
        if (_requestInProgress)
        {
            _requestQueue.Enqueue(inRequest);
            Log.Info(LOG_PREFIX + _previousRequest + " already in progress! Queued " + inRequest.methodName + ".", this);
            return;
        }
        _requestInProgress = true;
        _previousRequest = inRequest.methodName;
        m_CurrentRequest = inRequest;
        _methodSuccessCallback = inRequest.notifySuccess;
        _methodFailureCallback = inRequest.notifyFailure;

        string url = _url + inRequest.methodName.Replace('.', '/');
        string domain = _domain ?? string.Empty;
        string timestamp = generateTimestamp();
        string nonce = generateNonce(NONCE_LENGTH);
        JsonObject body = inRequest.args ?? new JsonObject();
        body["hash"] = generateHash(timestamp, domain, nonce, inRequest.methodName);
        body["domain_name"] = domain;
        body["domain_time_stamp"] = timestamp;
        body["nonce"] = nonce;
        body["sessid"] = _sessid ?? string.Empty;
        if (App.IsDebugBuild)
            Log.Info(LOG_PREFIX + "Sending request " + inRequest.methodName + ":\n" + MiradorJson.ToIndentedText(Masked(body)), this);
        byte[] data = Encoding.UTF8.GetBytes(MiradorJson.ToCompactText(body));
        // A refused login is about the credentials; any other call of a logged-in user carries the session.
        bool withSession = _uid != 0 && inRequest.methodName != LOGIN_METHOD;
        this.StartRoutine(ExecuteRequestAsync(inRequest, url, data, withSession));
    }

    private IEnumerator ExecuteRequestAsync(Request inRequest, string inUrl, byte[] inBody, bool inWithSession)
    {
        using WebRequest post = WebRequest.Post(inUrl, inBody, m_CachedWWWHeaders);
        post.Timeout = RequestTimeout;
        yield return post.Send();
        string? error = post.Error;
        if (inWithSession && post.ResponseCode == 401 && !string.IsNullOrEmpty(error))
        {
            m_SessionRefused = true;
            Log.Info(LOG_PREFIX + inRequest.methodName + " was refused as unauthorized.", this);
        }
        try
        {
            if (string.IsNullOrEmpty(error))
                inRequest.successDelegate(post.Text);
            else
                inRequest.failDelegate(error);
        }
        catch (Exception e)
        {
            // A handler that breaks must still answer its caller and let the queue go on.
            Log.Exception(e, this);
            if (ReferenceEquals(m_CurrentRequest, inRequest))
                NotifyMethodFailure(CallResult.Error_Unknown);
        }
    }

    /// <summary>Ends the call in flight: its success callback runs, then the next queued call starts.</summary>
    public void NotifyMethodSuccess(CallResult inResult) => EndCall(true, inResult);

    /// <summary>Ends the call in flight: its failure callback runs, then the next queued call starts.</summary>
    public void NotifyMethodFailure(CallResult inResult) => EndCall(false, inResult);

    private void EndCall(bool inSucceeded, CallResult inResult)
    {
        _requestInProgress = false;
        m_CurrentRequest = null;
        Callback? callback = inSucceeded ? _methodSuccessCallback : _methodFailureCallback;
        _methodSuccessCallback = null;
        _methodFailureCallback = null;
        Invoke(callback, inResult);
        // A call made by the callback is in flight now, and the queue's head goes back behind it.
        if (_requestQueue.Count > 0)
            CallMethod(_requestQueue.Dequeue());
    }

    // ---- Envelope ----

    /// <summary>Whole seconds since 1970 in UTC, as 32-bit decimal text (the wire form, which runs out in 2038).</summary>
    public string generateTimestamp()
    {
        long seconds = (long)(WallClock.UtcNow - TIMESTAMP_ZERO).TotalSeconds;
        return unchecked((int)seconds).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Letters and digits drawn uniformly by the cryptographic generator: a nonce must not be guessable.</summary>
    public string generateNonce(int inLength)
    {
        m_NonceBuilder.Clear();
        for (int i = 0; i < inLength; i++)
            m_NonceBuilder.Append(NONCE_ALPHABET[RandomNumberGenerator.GetInt32(NONCE_ALPHABET.Length)]);
        return m_NonceBuilder.ToString();
    }

    /// <summary>HMAC-SHA256 under the signing key of "timestamp;domain;nonce;method", as lower-case hexadecimal.</summary>
    public string generateHash(string inTimestamp, string inDomain, string inNonce, string inMethodName) =>
        HmacSha256.HashAsciiToHex(_apiKey, inTimestamp + ";" + inDomain + ";" + inNonce + ";" + inMethodName);

    private static JsonObject Masked(JsonObject inBody)
    {
        var copy = (JsonObject)inBody.DeepClone();
        foreach (string member in s_SecretMembers)
            if (copy.ContainsKey(member))
                copy[member] = MASK;
        return copy;
    }

    private TimeSpan RequestTimeout => _requestTimeout > 0f ? TimeSpan.FromSeconds(_requestTimeout) : WebRequest.DEFAULT_TIMEOUT;

    // ---- Cookies ----

    // A cookie's name is an HTTP token; its value is made of cookie octets. Anything else would
    // break the header, or make it say something the service never sent.
    internal static bool IsCookieName(string inName)
    {
        foreach (char c in inName)
            if (c <= ' ' || c >= '\u007F' || "()<>@,;:\\\"/[]?={}".Contains(c))
                return false;
        return inName.Length > 0;
    }

    internal static bool IsCookieValue(string inValue)
    {
        foreach (char c in inValue)
            if (c <= ' ' || c >= '\u007F' || c is '"' or ',' or ';' or '\\')
                return false;
        return inValue.Length > 0;
    }

    private void SetCookieHeader()
    {
        if (m_PersistentData.HasCookie && m_PersistentData.HasSession)
            m_CachedWWWHeaders[COOKIE_HEADER] = m_PersistentData.m_Cookie + "=" + m_PersistentData.m_Session;
        else
            m_CachedWWWHeaders.Remove(COOKIE_HEADER);
    }

    // ---- Callbacks ----

    /// <summary>Calls a caller's callbacks; one that throws is logged and cannot stop the connector or the others.</summary>
    private void Invoke(Callback? inCallbacks, CallResult inResult)
    {
        if (inCallbacks is null)
            return;
        foreach (Delegate callback in inCallbacks.GetInvocationList())
        {
            try
            {
                ((Callback)callback)(inResult);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    private void Raise(Action? inHook)
    {
        if (inHook is null)
            return;
        try
        {
            inHook();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>
    /// The callbacks of the configuration read or of the connect. Both run outside the queue; a
    /// second request while one runs joins it and is answered with it.
    /// </summary>
    private sealed class SetupCall
    {
        private Callback? m_Success;
        private Callback? m_Failure;
        private bool m_Running;

        /// <summary>Adds the callbacks; true when this starts the work, false when it joined running work.</summary>
        public bool Begin(Callback? inOnSuccess, Callback? inOnFailure)
        {
            m_Success += inOnSuccess;
            m_Failure += inOnFailure;
            if (m_Running)
                return false;
            m_Running = true;
            return true;
        }

        /// <summary>Ends the work and hands back the callbacks of its outcome, to be called.</summary>
        public Callback? End(bool inSucceeded)
        {
            Callback? callbacks = inSucceeded ? m_Success : m_Failure;
            m_Success = m_Failure = null;
            m_Running = false;
            return callbacks;
        }
    }
}
