using Stage.Prefs;

namespace ORVEN.Web.Tests;

/// <summary>A worker's saves failing and working again, as the page and the log are told of them.</summary>
public sealed class SaveWatchTests
{
    [Fact]
    public void FailedSaves_AreToldOnce_TriedAgain_AndTheirEndIsTold()
    {
        var store = new MemoryPrefStore { FailSaves = true };
        var notices = new List<byte>();
        var log = new StringWriter();
        var watch = new SaveWatch(store, notices.Add, log);
        int tries = 0;
        store.Saved += _ => tries++;
        string error = FilePrefStore.SAVE_FAILED + "/data/players/x/prefs.json: No space left on device";

        // The first failure's error goes to the log, saying why; the game's next saves and the tries after it do not.
        Assert.True(watch.Logs(error));
        store.SetString("ORVEN_anon", "the day's save");
        Assert.False(store.Save());
        Assert.False(watch.Logs(error));
        Assert.True(watch.Logs("[Error] something else"));
        Assert.False(store.Save());
        for (int second = 0; second <= 30; second++)
            watch.Frame(second);
        Assert.Equal(1 + 1 + (int)(30 / SaveWatch.RETRY_SECONDS), tries);
        Assert.Equal([Protocol.NOTICE_CANNOT_SAVE], notices);

        // A tab that comes back is told again.
        watch.Attached();
        Assert.Equal([Protocol.NOTICE_CANNOT_SAVE, Protocol.NOTICE_CANNOT_SAVE], notices);

        // Room again: the next try writes the store, and that is told once.
        store.FailSaves = false;
        watch.Frame(40);
        Assert.Equal("the day's save", store.Reopen().GetString("ORVEN_anon"));
        watch.Frame(50);
        store.Save();
        Assert.Equal([Protocol.NOTICE_CANNOT_SAVE, Protocol.NOTICE_CANNOT_SAVE, Protocol.NOTICE_SAVING_AGAIN], notices);
        Assert.Equal(SaveWatch.SAVING_AGAIN + Environment.NewLine, log.ToString());
        Assert.True(watch.Logs(error));
        watch.Attached();
        Assert.Equal(3, notices.Count);
    }
}
