/*
 * Checks the local tracking service over real HTTP, from connecting and logging in to saves and
 * stats. A test usually connects for a session id, has Signed add the envelope to the arguments,
 * and sends them with Post, which returns the status and the parsed reply. Login joins these steps
 * for tests that need a logged-in user. Each test instance starts its own service, so users, saves
 * and recorded calls are not shared between tests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Stage.Testing;

namespace Stage.Tests.Net;

/// <summary>
/// The stand-in refuses what the real service would, so a connector that signs or names things
/// wrongly fails its tests. Requests are written by hand here, signed or not.
/// </summary>
public sealed class LocalTrackingServiceTests : IDisposable
{
    /// <summary>
    /// The service is started with the same key that Signed uses, so an unspoiled envelope matches.
    /// </summary>
    private const string KEY = "stand-in-key";

    /// <summary>
    /// Shared by the tests in this class; the time-out turns a service that never answers into a
    /// failure instead of a hang.
    /// </summary>
    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(NetWait.HANG_SECONDS) };

    private readonly LocalTrackingService m_Service = LocalTrackingService.Start(KEY);
    /// <summary>
    /// Counts up so that each envelope gets its own nonce (n0, n1, ...), since the service refuses
    /// one it has already seen.
    /// </summary>
    private int m_Nonce;

    public void Dispose() => m_Service.Dispose();

    /// <summary>
    /// Sends synchronously and does not throw on an error status, so refusals can be asserted. An
    /// empty body gives a null reply.
    /// </summary>
    private (int Status, JsonNode? Reply) Post(string inMethod, JsonObject inBody, string? inCookie = null)
    {
        // The dots of a method name become path parts, so "user.login" is posted to "user/login"
        // below BaseUrl.
        using var request = new HttpRequestMessage(HttpMethod.Post, m_Service.BaseUrl + inMethod.Replace('.', '/'))
        {
            Content = new StringContent(inBody.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (inCookie is not null)
            request.Headers.Add("Cookie", inCookie);
        using HttpResponseMessage response = s_Http.Send(request);
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    private string Connect(string? inCookie = null) => (string)Post("system.connect", new JsonObject(), inCookie).Reply!["sessid"]!;

    /// <summary>The arguments with an envelope signed as a correct client signs it; <paramref name="inChange"/> then spoils it.</summary>
    private JsonObject Signed(string inMethod, string inSessid, JsonObject inArgs, Action<JsonObject>? inChange = null)
    {
        string stamp = ((long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);
        string nonce = "n" + m_Nonce++;
        // The signed text is stamp, domain, nonce and method in this order, joined by semicolons,
        // as in "<stamp>;<domain>;n0;user.login". The session id is not part of it, so the
        // "session" case below keeps a matching hash and is refused for its sessid alone.
        string message = stamp + ";" + m_Service.Domain + ";" + nonce + ";" + inMethod;
        inArgs["hash"] = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(KEY), Encoding.ASCII.GetBytes(message)));
        inArgs["domain_name"] = m_Service.Domain;
        inArgs["domain_time_stamp"] = stamp;
        inArgs["nonce"] = nonce;
        inArgs["sessid"] = inSessid;
        // Runs last, so the hash still belongs to the values before the change; a changed domain
        // or stamp no longer matches it.
        inChange?.Invoke(inArgs);
        return inArgs;
    }

    /// <summary>
    /// Connects anew for each login and returns the session id from the login reply, which later
    /// calls must sign with. The status check makes a refused login fail here and not in a later
    /// step.
    /// </summary>
    private string Login(string inName, string inPassword)
    {
        (int status, JsonNode? reply) = Post("user.login", Signed("user.login", Connect(),
            new JsonObject { ["username"] = inName, ["password"] = inPassword }));
        Assert.Equal(200, status);
        return (string)reply!["sessid"]!;
    }

    /// <summary>
    /// Well-formed but wrong values give 401; a missing field or one of the wrong JSON type gives
    /// 400.
    /// </summary>
    public static TheoryData<string, int> SpoiledEnvelopes => new()
    {
        { "hash", 401 },
        { "domain", 401 },
        { "stale", 401 },
        { "session", 401 },
        { "missing", 400 },
        { "number", 400 },
    };

    [Theory]
    [MemberData(nameof(SpoiledEnvelopes))]
    public void ASpoiledEnvelope_IsRefused_NeverWith403(string inSpoil, int inStatus)
    {
        m_Service.AddUser("pat", "pw", "Pat");
        // Each case spoils one field and leaves the others correct, so the refusal can only come
        // from that field. The last arm serves "number", which sends the session id as a JSON
        // number instead of a string.
        Action<JsonObject> spoil = inSpoil switch
        {
            "hash" => b => b["hash"] = new string('0', 64),
            "domain" => b => b["domain_name"] = "elsewhere.test",
            "stale" => b => b["domain_time_stamp"] = ((long)(DateTime.UtcNow.AddMinutes(-10) - DateTime.UnixEpoch).TotalSeconds).ToString(),
            "session" => b => b["sessid"] = "0123456789abcdef",
            "missing" => b => b.Remove("nonce"),
            _ => b => b["sessid"] = 12,
        };

        (int status, _) = Post("user.login", Signed("user.login", Connect(), new JsonObject { ["username"] = "pat", ["password"] = "pw" }, spoil));

        Assert.Equal(inStatus, status);
        // Connect was called while the arguments were built, so the last recorded call is the
        // login.
        Assert.NotNull(m_Service.Calls[^1].Refusal);
    }

    [Fact]
    public void AReplayedNonce_IsRefused()
    {
        m_Service.AddUser("pat", "pw", "Pat");
        // The object is built once and posted twice, so the nonce, stamp and hash are identical
        // and only the repetition can cause the 401.
        JsonObject login = Signed("user.login", Connect(), new JsonObject { ["username"] = "pat", ["password"] = "pw" });

        Assert.Equal(200, Post("user.login", login).Status);
        Assert.Equal(401, Post("user.login", login).Status);
    }

    [Fact]
    public void Logins_WrongPasswordIs401_UnverifiedIs403_AndTheCookieRestoresTheSession()
    {
        m_Service.AddUser("pat", "pw", "Pat");
        m_Service.AddUser("new", "pw", "New", inVerified: false);

        Assert.Equal(401, Post("user.login", Signed("user.login", Connect(), new JsonObject { ["username"] = "pat", ["password"] = "no" })).Status);
        // The password is right here, so 403 tells an unverified account apart from a failed
        // login.
        Assert.Equal(403, Post("user.login", Signed("user.login", Connect(), new JsonObject { ["username"] = "new", ["password"] = "pw" })).Status);
        string session = Login("pat", "pw");

        JsonNode restored = Post("system.connect", new JsonObject(), LocalTrackingService.SESSION_NAME + "=" + session).Reply!;
        Assert.Equal(session, (string?)restored["sessid"]);
        Assert.Equal("Pat", (string?)restored["user"]!["name"]);
        // The same session id under another cookie name is ignored, and the reply describes the
        // anonymous user, uid 0.
        Assert.Equal(0, (int)Post("system.connect", new JsonObject(), "other=" + session).Reply!["user"]!["uid"]!);
    }

    [Fact]
    public void IdsOfAnotherUser_AreRefused_AndTheSaveFormatIsTakenFromEitherPlace()
    {
        int pat = m_Service.AddUser("pat", "pw", "Pat");
        m_Service.AddUser("kim", "pw", "Kim");
        // User ids are handed out in sequence, so Kim, added right after Pat, is pat + 1.
        int kimsSave = m_Service.AddSave(pat + 1, "@bin:kim", 10);
        string session = Login("pat", "pw");
        string psid = (string)Post("tracking.startGame", Signed("tracking.startGame", session, new JsonObject { ["version"] = "1.0" })).Reply!["psid"]!;
        string kim = Login("kim", "pw");
        string kimsPsid = (string)Post("tracking.startGame", Signed("tracking.startGame", kim, new JsonObject { ["version"] = "1.0" })).Reply!["psid"]!;

        // From here on Pat's valid session names something of Kim's in each refused call: her uid,
        // her save, her play session and her stat.
        Assert.Equal(401, Post("tracking.listSaves", Signed("tracking.listSaves", session, new JsonObject { ["uid"] = (pat + 1).ToString() })).Status);
        Assert.Equal(401, Post("tracking.resumeGame", Signed("tracking.resumeGame", session,
            new JsonObject { ["gsid"] = kimsSave.ToString(), ["version"] = "1.0" })).Status);
        Assert.Equal(401, Post("tracking.heartbeat", Signed("tracking.heartbeat", session, new JsonObject { ["psid"] = kimsPsid, ["time"] = "1" })).Status);
        var stat = new JsonArray(new JsonObject { ["adminName"] = "Cases Won", ["statType"] = "count" });
        // The reply maps each stat's adminName to the sid it was given.
        string kimsSid = (string)Post("tracking.registerStats", Signed("tracking.registerStats", kim, new JsonObject { ["stats"] = stat })).Reply!["Cases Won"]!;
        // The psid is Pat's own, so only the foreign sid can be the reason for the refusal.
        Assert.Equal(401, Post("tracking.saveStats", Signed("tracking.saveStats", session, new JsonObject
        {
            ["psid"] = psid,
            ["stats"] = new JsonArray(new JsonObject { ["sid"] = kimsSid, ["value"] = 1 }),
        })).Status);
        // The format is accepted beside the state, then inside it; with neither, the save is a
        // 400.
        Assert.Equal(200, Post("tracking.saveState", Signed("tracking.saveState", session,
            new JsonObject { ["psid"] = psid, ["state"] = new JsonObject { ["data"] = "@bin:a" }, ["format"] = "1" })).Status);
        Assert.Equal(200, Post("tracking.saveState", Signed("tracking.saveState", session,
            new JsonObject { ["psid"] = psid, ["state"] = new JsonObject { ["data"] = "@bin:b", ["format"] = "2" } })).Status);
        Assert.Equal(400, Post("tracking.saveState", Signed("tracking.saveState", session,
            new JsonObject { ["psid"] = psid, ["state"] = new JsonObject { ["data"] = "@bin:c" } })).Status);
        // Single also proves that the second save replaced the first and that the refused third
        // one changed nothing.
        Assert.Equal(("@bin:b", "2"), m_Service.Saves.Where(s => s.Uid == pat).Select(s => (s.Data, s.Format)).Single());
    }
}
