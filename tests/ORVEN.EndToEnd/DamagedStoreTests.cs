/*
 * Plays two whole games through the host's own entry point on one data folder whose preference
 * store and backup were written beforehand as unusable bytes. PlayAWholeGame runs the host,
 * collects the content of each popup request and checks that the run got back to the title. The
 * test then compares the popups of the two runs and the files left in the folder. Both runs must
 * share the folder, since the second starts from what the first left there.
 */
using System.Globalization;
using System.Text;
using ORVEN.Host;
using ORVEN.UI;
using Stage.Prefs;

namespace ORVEN.EndToEnd;

/// <summary>Whole games as the host plays them on a device whose store cannot be used: damaged with its backup, or a newer version's.</summary>
[Collection("Engine")]
public sealed class DamagedStoreTests : IDisposable
{
    private const int MAX_FRAMES = 50000;

    /// <summary>
    /// xUnit builds a new instance for each data row, so the damaged and newer cases get separate
    /// folders.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("orven-damaged-store-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    private List<string> PlayAWholeGame()
    {
        HostOptions options = HostOptions.Parse(["--seed", "5", "--data", m_Folder, "--frames", MAX_FRAMES.ToString(CultureInfo.InvariantCulture)]);
        var boxes = new List<string>();
        var output = new StringWriter();
        Program.Run(options, output, TheGame.ContentAndEars(ears =>
            ears.Register<GenericPopupView.Request>(GenericPopupView.MsgInput_Open, r => boxes.Add(r.Content ?? ""))));
        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The stop line, if there is one, doubles as the failure message, so the test report says
        // where the game stopped.
        string? stopped = lines.FirstOrDefault(l => l.StartsWith("[Host] It stopped at: ", StringComparison.Ordinal));
        Assert.True(stopped is null, stopped);
        Assert.Contains(Program.TITLE_BACK, lines);
        return boxes;
    }

    /// <summary>
    /// The value is the only difference between the store's text and the backup's, which lets the
    /// byte comparisons notice if the two files were swapped.
    /// </summary>
    private static string Newer(string inValue) =>
        "{\n  \"@version\": 99,\n  \"values\": {\n    \"ORVEN_Settings_anon\": \"" + inValue + "\"\n  }\n}";

    [Theory]
    [InlineData("damaged", "$(UI/Prefs/Unreadable/Text)", FilePrefStore.UNREADABLE_SUFFIX)]
    [InlineData("newer", "$(UI/Prefs/Newer/Text)", FilePrefStore.NEWER_SUFFIX)]
    public void AStoreThatCannotBeUsed_IsToldOnce_AndItAndItsBackupAreKeptByteForByte_TwoWholeGamesLater(string inCase, string inTold, string inSuffix)
    {
        byte[] store = inCase == "newer" ? Encoding.UTF8.GetBytes(Newer("the store's")) : [0x7B, 0x22, 0x00, 0xFF, 0x13, 0x37];
        byte[] backup = inCase == "newer" ? Encoding.UTF8.GetBytes(Newer("the backup's")) : [0x7B, 0x22, 0x00, 0xFE];
        string path = Path.Combine(m_Folder, FilePrefStore.FILE_NAME);
        // Both files must be in place before the first run, which meets them at its start.
        File.WriteAllBytes(path, store);
        File.WriteAllBytes(path + FilePrefStore.BACKUP_SUFFIX, backup);

        List<string> first = PlayAWholeGame();
        List<string> second = PlayAWholeGame();

        // Over the title of the first start (opened again after its ending), once; never at the second.
        Assert.Equal(1, first.Count(b => b == inTold));
        // The prefix catches either notice, not just the one this case expects.
        Assert.DoesNotContain(second, b => b.StartsWith("$(UI/Prefs/", StringComparison.Ordinal));
        // Read after the second game, so a later overwrite of the kept copy would show as well.
        Assert.Equal(store, File.ReadAllBytes(Aside(FilePrefStore.FILE_NAME + inSuffix)));
        Assert.Equal(backup, File.ReadAllBytes(Aside(FilePrefStore.FILE_NAME + FilePrefStore.BACKUP_SUFFIX + inSuffix)));
        Assert.Equal(PrefStoreProblem.None, new FilePrefStore(m_Folder).Problem);
    }

    /// <summary>
    /// Fails on no match and on more than one, so a second copy set aside by the second game would
    /// be caught too.
    /// </summary>
    private string Aside(string inName) => Assert.Single(Directory.GetFileSystemEntries(m_Folder, inName + "-*"));
}
