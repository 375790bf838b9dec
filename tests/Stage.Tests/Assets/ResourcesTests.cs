/*
 * Exercises the static Resources lookup and the StreamingAssets path helpers against a temporary
 * folder built for each test. xUnit constructs the class anew for every case, so the constructor
 * lays out a packaged folder with one text file, puts a second file just outside it, and points
 * Resources at the packaged part. The tests then load through registered objects, registered
 * bytes, packaged files and factories, and check which of these survive when one engine session
 * ends and the next begins.
 */
using System.Collections;
using System.Text;
using Stage.Assets;
using Stage.Routines;
using Stage.Testing;

namespace Stage.Tests.Assets;

[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "stage-resources-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineSession m_Session = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "Packaged", "Data"));
        // The leading U+FEFF is encoded as a byte order mark at the start of the file, so the text
        // comparison below also proves that the mark is stripped on load.
        File.WriteAllText(Path.Combine(m_Folder, "Packaged", "Data", "thirdPartyCredits.txt"), "\uFEFFpage one##PAGE##page two");
        // Sits one level above the packaged folder. The traversal tests need it to exist, or a
        // null result would only show that nothing was there.
        File.WriteAllText(Path.Combine(m_Folder, "secret.txt"), "outside the packaged folder");
        Resources.PackagedFolder = Path.Combine(m_Folder, "Packaged");
    }

    public void Dispose()
    {
        // Ends the engine before its files go. Tests that start a second engine have already
        // disposed this session, so disposing it twice must be harmless.
        m_Session.Dispose();
        Directory.Delete(m_Folder, true);
    }

    private sealed class Settings
    {
        public int Value = 3;
    }

    [Fact]
    public void RegisteredAsset_LoadsByPath_AndAWrongTypeIsACastError()
    {
        Settings settings = new();
        Resources.Register("Settings/Game", settings);

        Assert.Same(settings, Resources.Load<Settings>("Settings/Game"));
        // Backslashes and forward slashes name the same asset.
        Assert.Same(settings, Resources.Load<Settings>("Settings\\Game"));
        Assert.Null(Resources.Load<Settings>("Settings/Nothing"));
        InvalidCastException error = Assert.Throws<InvalidCastException>(() => Resources.Load<TextAsset>("Settings/Game"));
        Assert.Contains("Settings/Game", error.Message);
    }

    [Fact]
    public void PackagedFile_LoadsAsTextAsset_WithOrWithoutItsExtension()
    {
        TextAsset? credits = Resources.Load<TextAsset>("Data/thirdPartyCredits");

        Assert.NotNull(credits);
        Assert.Equal("page one##PAGE##page two", credits!.Text);
        Assert.Equal("thirdPartyCredits", credits.Name);
        // Both spellings have to yield one instance, so the loaded asset is shared between the
        // path with its extension and the path without.
        Assert.Same(credits, Resources.Load<TextAsset>("Data/thirdPartyCredits.txt"));
    }

    [Fact]
    public void RegisteredBytes_LoadAsTextAsset_AndShadowPackagedFiles()
    {
        Resources.RegisterBytes("Data/gameDB.fbin", [1, 2, 3]);
        // Uses the path of the file the constructor wrote, so the load below can tell which of the
        // two sources wins.
        Resources.RegisterText("Data/thirdPartyCredits.txt", "registered");

        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.Load<TextAsset>("Data/gameDB")!.Bytes);
        Assert.Equal("registered", Resources.Load<TextAsset>("Data/thirdPartyCredits")!.Text);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Data/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    public void PathThatWouldLeaveThePackagedFolder_IsRefused(string inPath)
    {
        // The first two paths lead to the real secret.txt. "Data/../../secret" goes into Data, up
        // to the packaged folder and up once more, and relies on the lookup that tolerates a
        // missing extension. Refusal is a null or false result, not an exception.
        Assert.Null(Resources.Load<TextAsset>(inPath));
        Assert.False(Resources.Exists(inPath));
    }

    [Fact]
    public void Unload_DestroysWhatTheEngineMade_AndTheNextLoadMakesItAgain()
    {
        Settings settings = new();
        Resources.Register("Settings/Game", settings);
        TextAsset first = Resources.Load<TextAsset>("Data/thirdPartyCredits")!;

        Resources.Unload(first);
        Resources.Unload(settings);

        // The variable still holds a reference, so this passes only through TextAsset's own
        // equality, which treats a destroyed asset as null. Assert.NotSame below compares the
        // references themselves.
        Assert.True(first == null);
        TextAsset second = Resources.Load<TextAsset>("Data/thirdPartyCredits")!;
        Assert.NotSame(first, second);
        // An object registered by the caller stays available after Unload, unlike the text asset
        // the engine made from a file.
        Assert.Same(settings, Resources.Load<Settings>("Settings/Game"));
    }

    [Fact]
    public void Factory_IsRegisteredForTheProcess_AndMakesOneInstancePerEngine()
    {
        // Factories outlast an engine, so a unique path keeps this one apart from other tests, and
        // the finally block must unregister it.
        string path = "Factory/" + Guid.NewGuid().ToString("N");
        int made = 0;
        Resources.RegisterFactory(path, () => { made++; return new Settings(); });
        try
        {
            Settings inFirst = Resources.Load<Settings>(path)!;
            Assert.Same(inFirst, Resources.Load<Settings>(path));
            m_Session.Dispose();

            using EngineSession next = new();
            Settings inSecond = Resources.Load<Settings>(path)!;
            Assert.NotSame(inFirst, inSecond);
            // Two loads in the first engine share one instance and the load in the second makes
            // another, so the factory ran twice for three loads.
            Assert.Equal(2, made);
        }
        finally
        {
            Resources.UnregisterFactory(path);
        }
    }

    [Fact]
    public void Registrations_DoNotOutliveTheEngine()
    {
        Resources.Register("Settings/Game", new Settings());
        m_Session.Dispose();

        using EngineSession next = new();
        Assert.Null(Resources.Load<Settings>("Settings/Game"));
        Assert.NotEqual(Path.Combine(m_Folder, "Packaged"), Resources.PackagedFolder);
    }

    [Fact]
    public void LoadAsync_CompletesInALaterFrame_ThroughARoutine()
    {
        // The value differs from the default of 3, so the final check cannot be met by a freshly
        // made Settings.
        Resources.Register("Settings/Game", new Settings { Value = 8 });
        int startFrame = -1, doneFrame = -1;
        Settings? loaded = null;

        IEnumerator Load()
        {
            startFrame = Clock.FrameCount;
            ResourceRequest<Settings> request = Resources.LoadAsync<Settings>("Settings/Game");
            Assert.False(request.IsDone);
            yield return request;
            doneFrame = Clock.FrameCount;
            loaded = request.Asset;
        }

        m_Session.Step();
        Routine.Start(Load());
        Assert.False(loaded is not null);
        m_Session.StepUntil(() => loaded is not null, 10, "the async load");

        Assert.Equal(8, loaded!.Value);
        Assert.True(doneFrame > startFrame);
    }

    [Fact]
    public void LoadAsync_OfTheWrongType_FailsWithACastError_AndOfNothing_GivesNull()
    {
        Resources.Register("Settings/Game", new Settings());
        ResourceRequest<TextAsset> wrong = Resources.LoadAsync<TextAsset>("Settings/Game");
        ResourceRequest<TextAsset> none = Resources.LoadAsync<TextAsset>("Data/none");

        m_Session.Step();

        Assert.True(wrong.IsDone);
        // The request finishes normally and holds its error until Asset is read. A path with no
        // asset is not an error and gives null.
        Assert.Throws<InvalidCastException>(() => wrong.Asset);
        Assert.True(none.IsDone);
        Assert.Null(none.Asset);
    }

    [Fact]
    public void StreamingAssets_PathHelpers_StayInsideTheFolder()
    {
        App.StreamingAssetsPath = Path.Combine(m_Folder, "Streaming");
        Directory.CreateDirectory(App.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(App.StreamingAssetsPath, "WebConfig.json"), "{}");

        string url = StreamingAssets.ToUrl("WebConfig.json");

        Assert.StartsWith("file://", url);
        Assert.True(StreamingAssets.TryGetFilePath(url, out string file));
        Assert.Equal("{}", File.ReadAllText(file));
        Assert.True(StreamingAssets.Exists("/WebConfig.json"));
        Assert.Equal("{}", StreamingAssets.ReadAllText("WebConfig.json"));
        Assert.Throws<ArgumentException>(() => StreamingAssets.Combine("../secret.txt"));
        // This URL is well formed and its file exists, so it is turned down purely for lying
        // outside the streaming folder.
        Assert.False(StreamingAssets.TryGetFilePath(new Uri(Path.Combine(m_Folder, "secret.txt")).AbsoluteUri, out _));
        Assert.False(StreamingAssets.Exists("../secret.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes("{}"), StreamingAssets.ReadAllBytes("WebConfig.json"));
    }
}
