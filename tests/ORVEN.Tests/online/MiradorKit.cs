using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ORVEN.Online;
using Stage;
using Stage.Testing;
using static ORVEN.Online.MiradorConnector;

namespace ORVEN.Tests.Online;

/// <summary>
/// A connector against the protocol stand-in: a fresh engine, a temporary folder holding the
/// streaming assets (with the service's configuration unless told otherwise) and the player data,
/// a signing key made for the test, and one verified account "player". A debug build, so requests
/// are logged as a developer sees them. Waits are bounded in wall time, since real sockets answer.
/// </summary>
internal sealed class MiradorKit : IDisposable
{
    public const string USER = "player";
    public const string PASSWORD = "correct horse battery";
    public const string DISPLAY_NAME = "Pat Player";

    /// <summary>The answer a call got: which callback ran, with which code.</summary>
    public readonly record struct Answer(bool Succeeded, CallResult Result)
    {
        public static Answer Success => new(true, CallResult.Success);

        public static Answer Failure(CallResult inResult) => new(false, inResult);
    }

    public MiradorKit(bool inWriteConfig = true, bool inFilePrefs = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "orven-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(StreamingFolder);
        Key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Service = LocalTrackingService.Start(Key, "orven.test");
        Uid = Service.AddUser(USER, PASSWORD, DISPLAY_NAME);
        if (inWriteConfig)
            WriteConfig(Service.ConfigJson);
        Session = NewSession(inFilePrefs);
    }

    private readonly List<LogCapture.Line> m_EarlierLines = new();

    public string Root { get; }

    public string StreamingFolder => Path.Combine(Root, "StreamingAssets");

    public string Key { get; }

    public LocalTrackingService Service { get; }

    public EngineSession Session { get; private set; }

    public int Uid { get; }

    public MiradorConnector Connector { get; private set; } = null!;

    public void WriteConfig(string inText) => File.WriteAllText(StreamingFolder + CONFIG_FILE, inText);

    /// <summary>The time-out of a call that is never answered; set only around that call, since a loaded machine can reach it.</summary>
    public const float SHORT_TIMEOUT = 0.3f;

    /// <summary>Creates the connector with the test's key, the game's own time-out and the game's statistics.</summary>
    public MiradorConnector Create(Action<MiradorConnector>? inSettings = null)
    {
        using (Lifecycle.Suspend())
        {
            Connector = new SceneObject("Mirador").Add<MiradorConnector>();
            Connector._apiKey = Key;
            Connector._statDefinitions = StatDef.GameDefinitions();
            inSettings?.Invoke(Connector);
        }
        return Connector;
    }

    /// <summary>
    /// Sends what <paramref name="inSend"/> sends with <see cref="SHORT_TIMEOUT"/>; calls queued
    /// behind it, sent later, have the time-out as it was.
    /// </summary>
    public void WithShortTimeout(Action inSend)
    {
        float timeout = Connector._requestTimeout;
        Connector._requestTimeout = SHORT_TIMEOUT;
        try
        {
            inSend();
        }
        finally
        {
            Connector._requestTimeout = timeout;
        }
    }

    /// <summary>
    /// Makes one call and steps until it is answered; fails unless exactly one callback ran. A
    /// callback that came at once is seen without a frame.
    /// </summary>
    public Answer Run(Action<Callback, Callback> inCall, string inWhat, double inSeconds = NetWait.HANG_SECONDS)
    {
        var answers = new List<Answer>();
        inCall(r => answers.Add(new Answer(true, r)), r => answers.Add(new Answer(false, r)));
        NetWait.StepUntil(Session, () => answers.Count > 0, "the answer to " + inWhat, inSeconds);
        Session.Step(2);
        return Assert.Single(answers);
    }

    /// <summary>Configuration and connection, both expected to succeed.</summary>
    public void Boot()
    {
        Assert.Equal(Answer.Success, Run(Connector.LoadConfig, "LoadConfig"));
        Assert.Equal(Answer.Success, Run(Connector.Connect, "Connect"));
    }

    /// <summary>Logs "player" in with the right password.</summary>
    public Answer Login() => Run((s, f) => Connector.Login(USER, PASSWORD, s, f), "Login");

    /// <summary>Boot, login, statistics registered and a play session started.</summary>
    public void Play()
    {
        Boot();
        Assert.Equal(Answer.Success, Login());
        Assert.Equal(Answer.Success, Run(Connector.RegisterStats, "RegisterStats"));
        Assert.Equal(Answer.Success, Run(Connector.StartNewGame, "StartNewGame"));
    }

    /// <summary>The body of the last call of a method as the service received it.</summary>
    public JsonObject LastBody(string inMethod) =>
        (JsonObject)JsonNode.Parse(Service.Calls.Last(c => c.Method == inMethod).Body)!;

    /// <summary>A second engine on the same folders, as a restarted game would have (the first is shut down).</summary>
    public void Restart(bool inFilePrefs = true)
    {
        m_EarlierLines.AddRange(Session.Log.Lines);
        Session.Dispose();
        Session = NewSession(inFilePrefs);
    }

    private EngineSession NewSession(bool inFilePrefs)
    {
        var session = new EngineSession(debugBuild: true, dataPath: Path.Combine(Root, "Data"), filePrefs: inFilePrefs);
        App.StreamingAssetsPath = StreamingFolder;
        return session;
    }

    /// <summary>Every line logged so far, by this engine and those before a restart.</summary>
    public IEnumerable<LogCapture.Line> AllLines => m_EarlierLines.Concat(Session.Log.Lines);

    public void Dispose()
    {
        Session.Dispose();
        Service.Dispose();
        if (Directory.Exists(Root))
            Directory.Delete(Root, true);
    }
}
