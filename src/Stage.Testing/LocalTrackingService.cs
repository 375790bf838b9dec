using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stage.Crypto;

namespace Stage.Testing;

/// <summary>
/// A stand-in for the account and play-tracking web service, on a <see cref="LocalWebService"/> at
/// 127.0.0.1. It speaks the service's protocol: "system/connect" (whose session cookie restores a
/// session), "user.login" and the tracking calls, each but the connect in a signed envelope that it
/// checks with the test's key: the hash, the domain, a time window on its own <see cref="Clock"/>,
/// nonce reuse and a known "sessid". The ids a call names must belong to the session's user.
/// <para>Refusals: 400 for a malformed body, 401 for an envelope or ownership refusal or a wrong
/// password, 403 only for an account that is not verified yet (a login reads 403 as unverified).</para>
/// <para>It keeps accounts, sessions, saves, statistics and completions for tests to read, and
/// sends some ids as numeric strings, as the real service may. <see cref="Inject"/> makes the next
/// calls of one method fail in a chosen way.</para>
/// </summary>
public sealed class LocalTrackingService : IDisposable
{
    /// <summary>The name of the session cookie the login hands out.</summary>
    public const string SESSION_NAME = "SESStracking";

    public const string CONNECT = "system.connect";

    public static readonly string[] METHODS =
    [
        CONNECT, "user.login", "tracking.listSaves", "tracking.resumeGame", "tracking.registerStats", "tracking.startGame",
        "tracking.saveState", "tracking.heartbeat", "tracking.saveStats", "tracking.completeGame",
    ];

    /// <summary>
    /// How an injected call is answered: a status with a body, late (the call itself still handled,
    /// its answer held on a gate until the test opens it), or not at all.
    /// </summary>
    public sealed record Fault(int Status, string Body, bool NoAnswer = false,
        LocalWebService.Gate? Gate = null)
    {
        public static Fault ServerError => new(500, "{\"error\":\"injected\"}");
        public static Fault Unauthorized => new(401, "{\"error\":\"injected\"}");
        public static Fault Forbidden => new(403, "{\"error\":\"injected\"}");
        public static Fault EmptyBody => new(200, "");
        public static Fault InvalidJson => new(200, "{\"psid\": 4, \"state\": ");

        /// <summary>A successful answer with this body in place of the call's own.</summary>
        public static Fault Reply(string inBody) => new(200, inBody);

        /// <summary>The call handled as usual, its answer held until the test opens the gate.</summary>
        public static Fault HeldUntil(LocalWebService.Gate inGate) => new(0, "", Gate: inGate);

        public static Fault Silence => new(0, "", NoAnswer: true);

        internal bool IsLate => Gate is not null && !NoAnswer;
    }

    /// <summary>A call as received: its method, the status answered, why it was refused (null when accepted).</summary>
    public sealed record Call(string Method, int Status, string? Refusal, string Body, bool Injected);

    public sealed record Session(string Sessid, int Uid);

    public sealed record SavedGame(int Gsid, int Uid, string? Data, string? Format, long ModifiedDate);

    public sealed record Completion(int Uid, int Gsid, int Psid, string Score, string Time);

    private sealed record Account(int Uid, string Name, string Password, string DisplayName, bool Verified);

    private sealed record PlaySession(int Psid, int Gsid, int Uid);

    private readonly record struct Outcome(int Status, string Body, string? Refusal)
    {
        public static Outcome Ok(JsonNode inBody) => new(200, inBody.ToJsonString(), null);

        public static Outcome Refused(int inStatus, string inWhy) =>
            new(inStatus, new JsonObject { ["error"] = inWhy }.ToJsonString(), inWhy);
    }

    private readonly LocalWebService m_Web;
    private readonly object m_Lock = new();
    private readonly Dictionary<string, Account> m_Accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Session> m_Sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SavedGame> m_Games = new();
    private readonly Dictionary<int, PlaySession> m_PlaySessions = new();
    private readonly Dictionary<(int Uid, string Name), string> m_StatIds = new();
    private readonly Dictionary<string, (int Uid, string Name)> m_StatsById = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Uid, string Name), string> m_StatValues = new();
    private readonly HashSet<string> m_Nonces = new(StringComparer.Ordinal);
    private readonly List<Completion> m_Completions = new();
    private readonly List<Call> m_Calls = new();
    private readonly Dictionary<string, (Fault Fault, int Left)> m_Faults = new(StringComparer.Ordinal);
    private int m_NextUid = 7;
    private int m_NextId = 100;

    private LocalTrackingService(string inKey, string inDomain)
    {
        Key = inKey;
        Domain = inDomain;
        m_Web = LocalWebService.Start();
        foreach (string method in METHODS)
            m_Web.Answer(method.Replace('.', '/'), inRequest => Handle(method, inRequest));
    }

    /// <summary>Starts the service on a free port; envelopes must be signed with <paramref name="inKey"/> for <paramref name="inDomain"/>.</summary>
    public static LocalTrackingService Start(string inKey, string inDomain = "tracking.test") => new(inKey, inDomain);

    public string Key { get; }

    public string Domain { get; }

    /// <summary>The base URL to which method paths are appended.</summary>
    public string BaseUrl => m_Web.BaseUrl;

    /// <summary>The service's configuration file as a game would ship it.</summary>
    public string ConfigJson => new JsonObject { ["domain"] = Domain, ["restUrl"] = BaseUrl }.ToJsonString();

    /// <summary>The service's own clock, against which time stamps are checked.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>How far a time stamp may be from <see cref="Clock"/>, either way.</summary>
    public TimeSpan TimeWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Every HTTP request as received, headers included.</summary>
    public IReadOnlyList<LocalWebService.Request> Requests => m_Web.Requests;

    public IReadOnlyList<Call> Calls
    {
        get { lock (m_Lock) return m_Calls.ToArray(); }
    }

    public IReadOnlyList<Session> Sessions
    {
        get { lock (m_Lock) return m_Sessions.Values.ToArray(); }
    }

    public IReadOnlyList<SavedGame> Saves
    {
        get { lock (m_Lock) return m_Games.Values.OrderBy(g => g.Gsid).ToArray(); }
    }

    public IReadOnlyList<Completion> Completions
    {
        get { lock (m_Lock) return m_Completions.ToArray(); }
    }

    /// <summary>Forgets the calls received so far; accounts, sessions and games stay.</summary>
    public void ClearCalls()
    {
        lock (m_Lock)
            m_Calls.Clear();
    }

    /// <summary>A user's committed statistics: name to the value's JSON text.</summary>
    public IReadOnlyDictionary<string, string> StatsOf(int inUid)
    {
        lock (m_Lock)
            return m_StatValues.Where(s => s.Key.Uid == inUid).ToDictionary(s => s.Key.Name, s => s.Value, StringComparer.Ordinal);
    }

    /// <summary>Adds an account; returns its user id.</summary>
    public int AddUser(string inName, string inPassword, string inDisplayName, bool inVerified = true)
    {
        lock (m_Lock)
        {
            var account = new Account(m_NextUid++, inName, inPassword, inDisplayName, inVerified);
            m_Accounts[inName] = account;
            return account.Uid;
        }
    }

    /// <summary>A session of the user, as a login opens one; returns its sessid (the value of the <see cref="SESSION_NAME"/> cookie).</summary>
    public string OpenSession(int inUid)
    {
        lock (m_Lock)
            return NewSession(inUid).Sessid;
    }

    /// <summary>Forgets every session, as a service that expired them would: their cookies and sessids are unknown from now on.</summary>
    public void ForgetSessions()
    {
        lock (m_Lock)
            m_Sessions.Clear();
    }

    /// <summary>Adds a saved game of a user; returns its gsid.</summary>
    public int AddSave(int inUid, string inData, long inModifiedDate)
    {
        lock (m_Lock)
        {
            var game = new SavedGame(m_NextId++, inUid, inData, "1", inModifiedDate);
            m_Games[game.Gsid] = game;
            return game.Gsid;
        }
    }

    /// <summary>A saved game's data replaced, as by a play on another device; modified now.</summary>
    public void ReplaceSave(int inGsid, string inData)
    {
        lock (m_Lock)
            m_Games[inGsid] = m_Games[inGsid] with { Data = inData, ModifiedDate = Now };
    }

    /// <summary>The next <paramref name="inCount"/> calls of a method (dotted, as "tracking.saveState") meet this fault.</summary>
    public void Inject(string inMethod, Fault inFault, int inCount = 1)
    {
        if (!METHODS.Contains(inMethod))
            throw new ArgumentException("No such method: " + inMethod, nameof(inMethod));
        lock (m_Lock)
            m_Faults[inMethod] = (inFault, inCount);
    }

    public void Dispose() => m_Web.Dispose();

    private LocalWebService.Response Handle(string inMethod, LocalWebService.Request inRequest)
    {
        lock (m_Lock)
        {
            Fault? fault = TakeFault(inMethod);
            if (fault is not null && !fault.IsLate)
            {
                m_Calls.Add(new Call(inMethod, fault.NoAnswer ? 0 : fault.Status, null, inRequest.BodyText, true));
                return fault.NoAnswer ? LocalWebService.Response.Held : LocalWebService.Response.Json(fault.Body, fault.Status);
            }
            Outcome outcome = inMethod == CONNECT ? Connect(inRequest) : Signed(inMethod, inRequest.BodyText);
            m_Calls.Add(new Call(inMethod, outcome.Status, outcome.Refusal, inRequest.BodyText, fault is not null));
            return new LocalWebService.Response(outcome.Status, outcome.Body, HeldUntil: fault?.Gate);
        }
    }

    private Fault? TakeFault(string inMethod)
    {
        if (!m_Faults.TryGetValue(inMethod, out (Fault Fault, int Left) entry))
            return null;
        if (entry.Left <= 1)
            m_Faults.Remove(inMethod);
        else
            m_Faults[inMethod] = (entry.Fault, entry.Left - 1);
        return entry.Fault;
    }

    // ---- The connect: no envelope; a known session cookie restores its session ----

    private Outcome Connect(LocalWebService.Request inRequest)
    {
        Session? session = null;
        foreach (string part in (inRequest.Header("Cookie") ?? "").Split(';', StringSplitOptions.TrimEntries))
        {
            int equals = part.IndexOf('=');
            if (equals > 0 && part[..equals] == SESSION_NAME && m_Sessions.TryGetValue(part[(equals + 1)..], out Session? known))
                session = known;
        }
        session ??= NewSession(0);
        Account? account = m_Accounts.Values.FirstOrDefault(a => a.Uid == session.Uid);
        return Outcome.Ok(new JsonObject
        {
            ["sessid"] = session.Sessid,
            ["user"] = new JsonObject { ["uid"] = session.Uid, ["name"] = account?.DisplayName ?? "" },
        });
    }

    private Session NewSession(int inUid)
    {
        var session = new Session(RandomNumberGenerator.GetHexString(32, true), inUid);
        m_Sessions[session.Sessid] = session;
        return session;
    }

    // ---- The envelope ----

    private Outcome Signed(string inMethod, string inBody)
    {
        JsonObject? body;
        try
        {
            body = JsonNode.Parse(inBody) as JsonObject;
        }
        catch (JsonException)
        {
            body = null;
        }
        if (body is null)
            return Outcome.Refused(400, "the body is not a JSON object");
        string? hash = Text(body, "hash"), domain = Text(body, "domain_name"), stamp = Text(body, "domain_time_stamp");
        string? nonce = Text(body, "nonce"), sessid = Text(body, "sessid");
        if (hash is null || domain is null || stamp is null || nonce is null || sessid is null)
            return Outcome.Refused(400, "an envelope member is missing or not a string");
        if (domain != Domain)
            return Outcome.Refused(401, "unknown domain");
        if (!long.TryParse(stamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
            return Outcome.Refused(400, "the time stamp is not a number");
        double skew = Math.Abs((Clock() - DateTime.UnixEpoch).TotalSeconds - seconds);
        if (skew > TimeWindow.TotalSeconds)
            return Outcome.Refused(401, "the time stamp is outside the window");
        string expected = HmacSha256.HashAsciiToHex(Key, stamp + ";" + domain + ";" + nonce + ";" + inMethod);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(hash)))
            return Outcome.Refused(401, "the hash does not match");
        if (!m_Nonces.Add(nonce))
            return Outcome.Refused(401, "the nonce was used before");
        if (!m_Sessions.TryGetValue(sessid, out Session? session))
            return Outcome.Refused(401, "unknown session");
        if (inMethod == "user.login")
            return Login(body);
        if (session.Uid == 0)
            return Outcome.Refused(401, "no user is logged in to this session");
        return inMethod switch
        {
            "tracking.listSaves" => ListSaves(body, session),
            "tracking.resumeGame" => ResumeGame(body, session),
            "tracking.registerStats" => RegisterStats(body, session),
            "tracking.startGame" => StartGame(body, session),
            "tracking.saveState" => SaveState(body, session),
            "tracking.heartbeat" => Heartbeat(body, session),
            "tracking.saveStats" => SaveStats(body, session),
            "tracking.completeGame" => CompleteGame(body, session),
            _ => Outcome.Refused(400, "unknown method"),
        };
    }

    /// <summary>A member the caller writes as a JSON string; null when absent or of another type.</summary>
    private static string? Text(JsonNode? inParent, string inName) =>
        inParent is JsonObject parent && parent.TryGetPropertyValue(inName, out JsonNode? member)
        && member is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : null;

    private static bool TryId(JsonObject inBody, string inName, out int outId) =>
        int.TryParse(Text(inBody, inName), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out outId);

    private long Now => (long)(Clock() - DateTime.UnixEpoch).TotalSeconds;

    // ---- The calls ----

    private Outcome Login(JsonObject inBody)
    {
        string? name = Text(inBody, "username"), password = Text(inBody, "password");
        if (name is null || password is null)
            return Outcome.Refused(400, "username and password are required");
        if (!m_Accounts.TryGetValue(name, out Account? account) || account.Password != password)
            return Outcome.Refused(401, "wrong user name or password");
        if (!account.Verified)
            return Outcome.Refused(403, "the account is not verified");
        Session session = NewSession(account.Uid);
        return Outcome.Ok(new JsonObject
        {
            ["sessid"] = session.Sessid,
            ["session_name"] = SESSION_NAME,
            ["user"] = new JsonObject { ["uid"] = Wire(account.Uid), ["name"] = account.DisplayName },
        });
    }

    private Outcome ListSaves(JsonObject inBody, Session inSession)
    {
        if (!TryId(inBody, "uid", out int uid))
            return Outcome.Refused(400, "uid is required");
        if (uid != inSession.Uid)
            return Outcome.Refused(401, "uid is not the session's user");
        var saves = new JsonArray();
        foreach (SavedGame game in m_Games.Values.Where(g => g.Uid == uid).OrderBy(g => g.Gsid))
            saves.Add(new JsonObject { ["gsid"] = Wire(game.Gsid), ["modifiedDate"] = game.ModifiedDate });
        return Outcome.Ok(saves);
    }

    private Outcome ResumeGame(JsonObject inBody, Session inSession)
    {
        if (!TryId(inBody, "gsid", out int gsid) || Text(inBody, "version") is null)
            return Outcome.Refused(400, "gsid and version are required");
        if (!m_Games.TryGetValue(gsid, out SavedGame? game) || game.Uid != inSession.Uid)
            return Outcome.Refused(401, "gsid is not the session's user's");
        PlaySession play = NewPlaySession(gsid, inSession.Uid);
        return Outcome.Ok(new JsonObject
        {
            ["psid"] = play.Psid,
            ["state"] = new JsonObject { ["data"] = new JsonObject { ["data"] = game.Data ?? "" } },
        });
    }

    private Outcome RegisterStats(JsonObject inBody, Session inSession)
    {
        if (inBody["stats"] is not JsonArray stats)
            return Outcome.Refused(400, "stats is required");
        var reply = new JsonObject();
        foreach (JsonNode? stat in stats)
        {
            string? name = Text(stat, "adminName");
            if (name is null || Text(stat, "statType") is null)
                return Outcome.Refused(400, "each stat needs adminName and statType");
            if (!m_StatIds.TryGetValue((inSession.Uid, name), out string? sid))
            {
                sid = Wire(m_NextId++);
                m_StatIds[(inSession.Uid, name)] = sid;
                m_StatsById[sid] = (inSession.Uid, name);
            }
            reply[name] = sid;
        }
        return Outcome.Ok(reply);
    }

    private Outcome StartGame(JsonObject inBody, Session inSession)
    {
        if (Text(inBody, "version") is null)
            return Outcome.Refused(400, "version is required");
        var game = new SavedGame(m_NextId++, inSession.Uid, null, null, Now);
        m_Games[game.Gsid] = game;
        PlaySession play = NewPlaySession(game.Gsid, inSession.Uid);
        return Outcome.Ok(new JsonObject { ["psid"] = Wire(play.Psid) });
    }

    private Outcome SaveState(JsonObject inBody, Session inSession)
    {
        if (!OwnPlaySession(inBody, inSession, out PlaySession? play, out Outcome refusal))
            return refusal;
        JsonObject? state = inBody["state"] as JsonObject;
        string? data = Text(state, "data");
        // The format may stand beside the state or inside it.
        string? format = Text(inBody, "format") ?? Text(state, "format");
        if (data is null || format is null)
            return Outcome.Refused(400, "state.data and format are required");
        m_Games[play.Gsid] = m_Games[play.Gsid] with { Data = data, Format = format, ModifiedDate = Now };
        return new Outcome(200, "", null);
    }

    private Outcome Heartbeat(JsonObject inBody, Session inSession)
    {
        if (!OwnPlaySession(inBody, inSession, out PlaySession? play, out Outcome refusal))
            return refusal;
        if (Text(inBody, "time") is null)
            return Outcome.Refused(400, "time is required");
        return Outcome.Ok(new JsonObject { ["psid"] = play.Psid, ["time"] = Now });
    }

    private Outcome SaveStats(JsonObject inBody, Session inSession)
    {
        if (!OwnPlaySession(inBody, inSession, out _, out Outcome refusal))
            return refusal;
        if (inBody["stats"] is not JsonArray stats)
            return Outcome.Refused(400, "stats is required");
        var values = new List<((int, string) Stat, string Value)>();
        foreach (JsonNode? stat in stats)
        {
            string? sid = Text(stat, "sid");
            if (sid is null || stat is not JsonObject entry || !entry.ContainsKey("value"))
                return Outcome.Refused(400, "each stat needs sid and value");
            if (!m_StatsById.TryGetValue(sid, out (int Uid, string Name) owner) || owner.Uid != inSession.Uid)
                return Outcome.Refused(401, "sid " + sid + " is not the session's user's");
            values.Add((owner, entry["value"]?.ToJsonString() ?? "null"));
        }
        foreach (((int, string) stat, string value) in values)
            m_StatValues[stat] = value;
        return Outcome.Ok(new JsonObject { ["saved"] = values.Count });
    }

    private Outcome CompleteGame(JsonObject inBody, Session inSession)
    {
        if (!OwnPlaySession(inBody, inSession, out PlaySession? play, out Outcome refusal))
            return refusal;
        string? score = Text(inBody, "score"), time = Text(inBody, "time");
        if (score is null || time is null)
            return Outcome.Refused(400, "score and time are required");
        m_Completions.Add(new Completion(inSession.Uid, play.Gsid, play.Psid, score, time));
        return Outcome.Ok(new JsonObject { ["completed"] = true });
    }

    private bool OwnPlaySession(JsonObject inBody, Session inSession, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PlaySession? outPlay,
        out Outcome outRefusal)
    {
        outRefusal = default;
        if (!TryId(inBody, "psid", out int psid))
        {
            outPlay = null;
            outRefusal = Outcome.Refused(400, "psid is required");
            return false;
        }
        if (!m_PlaySessions.TryGetValue(psid, out outPlay) || outPlay.Uid != inSession.Uid)
        {
            outPlay = null;
            outRefusal = Outcome.Refused(401, "psid is not the session's user's");
            return false;
        }
        return true;
    }

    private PlaySession NewPlaySession(int inGsid, int inUid)
    {
        var play = new PlaySession(m_NextId++, inGsid, inUid);
        m_PlaySessions[play.Psid] = play;
        return play;
    }

    private static string Wire(int inId) => inId.ToString(CultureInfo.InvariantCulture);
}
