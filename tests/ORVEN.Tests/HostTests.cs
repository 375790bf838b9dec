using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Host;
using ORVEN.Tests.Core;
using Stage;
using Stage.Prefs;
using Stage.Serialization;

namespace ORVEN.Tests;

[Collection("Engine")]
public sealed class HostTests
{
    [Fact]
    public void Host_BootsTheRealStartUpOffline_PrintsOneLine_AndReadsThePrefsOfTheDataFolder()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            var earlier = new FilePrefStore(folder);
            earlier.SetString("ORVEN_Settings_anon", Serializer.WriteString(new UserSettings { LanguageCode = "es" }, SerializerFormat.JSON));
            Assert.True(earlier.Save());
            string? language = null;
            string? store = null;

            var output = new StringWriter();
            int code = Program.Run(HostOptions.Parse(["--seed", "3", "--frames", "2000", "--data", folder]), output, inEngine =>
            {
                ContentRegistry.RegisterAll(inEngine);
                inEngine.Scenes.ActiveSceneChanged += (_, scene) =>
                {
                    if (scene.Name != ContentRegistry.GAME_SCENE)
                        return;
                    language = DataCtrl.UserSettings!.GetLanguage();
                    store = (PrefStore.Storage as FilePrefStore)?.Folder;
                };
            });

            Assert.Equal(0, code);
            Assert.Equal([Program.STARTED], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("es", language);
            Assert.Equal(folder, store);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_WithAWebService_PlaysOnline_AndItsPlayerGoesOnWithoutAnAccount()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        string key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        using var service = Stage.Testing.LocalTrackingService.Start(key, "127.0.0.1");
        string? before = Environment.GetEnvironmentVariable(ORVEN.Online.MiradorConnector.API_KEY_VARIABLE);
        Environment.SetEnvironmentVariable(ORVEN.Online.MiradorConnector.API_KEY_VARIABLE, key);
        try
        {
            var output = new StringWriter();
            int code = Program.Run(HostOptions.Parse(["--web-service", service.BaseUrl, "--data", folder, "--frames", "100000"]), output);

            Assert.Equal(0, code);
            string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith("[Host] Login: Your account | ", lines[0], StringComparison.Ordinal);
            Assert.Equal(["[Host] Clicked NO THANKS", Program.STARTED], lines[1..]);
            Assert.Equal([Stage.Testing.LocalTrackingService.CONNECT], service.Calls.Select(c => c.Method));
            Assert.Null(service.Calls.Single().Refusal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ORVEN.Online.MiradorConnector.API_KEY_VARIABLE, before);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_WithoutTheContentDatabase_ExitsNonZero()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        using var packaged = new PackagedCopy();
        packaged.Without(GameDB.RESOURCE_PATH);
        try
        {
            var output = new StringWriter();
            int code = Program.Run(HostOptions.Parse(["--frames", "2000", "--data", folder]), output, inEngine =>
            {
                ContentRegistry.RegisterAll(inEngine);
                packaged.Use();
            });

            Assert.Equal(1, code);
            string printed = output.ToString();
            Assert.Contains("[Error] [Preloader] The start-up stopped while booting the data root", printed);
            // The player read the error box and pressed its one button.
            Assert.Contains("[Host] Message: Unable to start | The game could not start (booting the data root). Please reinstall it or try again later. | QUIT", printed);
            Assert.Contains("[Host] Clicked QUIT", printed);
            Assert.Contains(Program.NOT_STARTED, printed);
            Assert.DoesNotContain(Program.STARTED, printed);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed class FailingFirstFrame : SceneComponent
    {
        public Action? EachFrame;

        protected override void OnFirstFrame() => throw new InvalidOperationException("first frame failed");

        protected override void OnFrame() => EachFrame?.Invoke();
    }

    [Fact]
    public void Host_ExitsNonZero_WhenAnExceptionWasLogged_AndStopsAtTheFrameLimit()
    {
        var output = new StringWriter();
        int frames = 0;
        int code = Program.Run(HostOptions.Parse(["--frames", "5"]), output, inEngine =>
        {
            inEngine.Scenes.Register(ContentRegistry.FIRST_SCENE,
                _ => new SceneObject("Failing").Add<FailingFirstFrame>().EachFrame = () => frames++);
        });

        Assert.Equal(1, code);
        Assert.Contains("[Exception] InvalidOperationException: first frame failed", output.ToString());
        // The scene wakes in the first frame, which its frame hook also sees: five in all.
        Assert.Equal(5, frames);
        Assert.False(Engine.IsRunning);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--seed")]
    [InlineData("--data")]
    [InlineData("--data", " ")]
    [InlineData("--colour", "red")]
    [InlineData("--web-service")]
    [InlineData("--web-service", "ftp://127.0.0.1/")]
    [InlineData("--web-service", "127.0.0.1:8080")]
    public void Host_RejectsBadOptions(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
}
