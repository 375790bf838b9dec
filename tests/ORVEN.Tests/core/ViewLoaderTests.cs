/*
 * Checks how ViewLoader makes its views: in batches, in path order, with canvas settings, at
 * creation or on request, and when a group fails. Most tests register views through LoadingKit,
 * build a loader on those paths and step the session until it reports being loaded. Where the
 * loader needs more setup than its paths, that happens inside Lifecycle.Suspend, so that loading
 * at creation does not start before the setup is done. LoadedViews is indexed like the paths, and
 * ViewProbe tells in which frame a view was made.
 */
using System.Collections;
using ORVEN.Core;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class ViewLoaderTests
{
    /// <summary>
    /// Registers a view under each path as well as naming it, so the loader has something to find.
    /// Three views give "UI/View0" to "UI/View2".
    /// </summary>
    private static string[] Paths(int inCount, Stage.UI.RenderMode? inCanvas = null)
    {
        var paths = new string[inCount];
        for (int i = 0; i < inCount; i++)
        {
            paths[i] = "UI/View" + i;
            LoadingKit.View(paths[i], inCanvas);
        }
        return paths;
    }

    /// <summary>
    /// Returns the loader it was given, so a test can build and await it in one expression.
    /// </summary>
    private static ViewLoader Loaded(LoadingKit inKit, ViewLoader inLoader)
    {
        inKit.Session.StepUntil(() => inLoader.IsLoaded, 120, "the views to load");
        return inLoader;
    }

    [Fact]
    public void TenViewsFourAtATime_LoadInBatchesOfFourFourTwo_OddOnesAFrameLate()
    {
        using var kit = new LoadingKit();
        ViewLoader loader = Loaded(kit, LoadingKit.ViewLoaderOn("UI", ViewLoader.LoadMode.AtCreation, Paths(10)));

        int[] made = loader.Groups[0].LoadedViews.Select(v => v!.Get<ViewProbe>()!.CreatedFrame).ToArray();
        for (int batch = 0; batch < 10; batch += 4)
        {
            int start = made[batch];
            // The minimum cuts the last batch to views 8 and 9. Batches start at an even index, so
            // i % 2 is also the place within the batch: views 4 to 7 are made in frames s, s+1, s
            // and s+1.
            for (int i = batch; i < Math.Min(batch + 4, 10); i++)
                Assert.True(made[i] == start + i % 2, $"view {i} made in frame {made[i]}, its batch began in {start}");
            // The previous batch's last view has an odd index and so is among its latest; a later
            // start than that shows that batches do not overlap.
            if (batch > 0)
                Assert.True(start > made[batch - 1], $"batch {batch / 4} began in frame {start}, before the last batch ended");
        }
    }

    [Fact]
    public void Views_FollowTheChildrenThatWereThere_InTheOrderOfThePaths()
    {
        using var kit = new LoadingKit();
        string[] paths = Paths(10);
        ViewLoader loader;
        // The three children must be in place before the loader starts, or they would not count as
        // having been there first.
        using (Lifecycle.Suspend())
        {
            loader = LoadingKit.ViewLoaderOn("UI", ViewLoader.LoadMode.AtCreation, paths);
            for (int i = 0; i < 3; i++)
                _ = new SceneObject("Before" + i, loader.SceneObject);
        }
        Loaded(kit, loader);

        // The odd views finish a frame after the even ones of their batch, so they were parented out of order.
        Assert.Equal(["Before0", "Before1", "Before2", .. paths], GameLoaderTests.Children(loader.Transform));
        // The list must keep the order of the paths too, not the order in which the views
        // finished.
        Assert.Equal(paths, loader.Groups[0].LoadedViews.Select(v => v!.Name));
    }

    [Fact]
    public void Canvases_TakeTheSortingOrderOfTheirIndex_AndOnlyCameraCanvasesTheGroupsCamera()
    {
        using var kit = new LoadingKit();
        LoadingKit.View("UI/Overlay", Stage.UI.RenderMode.ScreenSpaceOverlay);
        LoadingKit.View("UI/OnCamera", Stage.UI.RenderMode.ScreenSpaceCamera);
        Camera camera = new SceneObject("UICamera").Add<Camera>();
        ViewLoader loader;
        using (Lifecycle.Suspend())
        {
            loader = LoadingKit.ViewLoaderOn("UI", ViewLoader.LoadMode.AtCreation, "UI/Overlay", "UI/OnCamera");
            loader.Groups[0].Camera = camera;
            // The sorting order is this offset plus the view's index, so the two canvases get 10
            // and 11.
            loader.Groups[0].SortingOrderOffset = 10;
        }
        Loaded(kit, loader);

        Canvas overlay = loader.Groups[0].LoadedViews[0]!.Get<Canvas>()!;
        Canvas onCamera = loader.Groups[0].LoadedViews[1]!.Get<Canvas>()!;
        // The group does have a camera, but an overlay canvas must not receive it.
        Assert.Null(overlay.WorldCamera);
        Assert.Equal(10, overlay.SortingOrder);
        Assert.Same(camera, onCamera.WorldCamera);
        Assert.Equal(11, onCamera.SortingOrder);
    }

    [Fact]
    public void Load_GivesNothingAtCreation_WhileLoadingOrOnceLoaded()
    {
        using var kit = new LoadingKit();
        ViewLoader loader = LoadingKit.ViewLoaderOn("UI", ViewLoader.LoadMode.AtCreation, Paths(2));

        // True before a single step, so loading begins with the loader's creation and not with a
        // call to Load.
        Assert.True(loader.IsLoading);
        Assert.Null(loader.Load());
        Loaded(kit, loader);
        Assert.Null(loader.Load());
    }

    [Fact]
    public void Load_OnRequest_TwoCallersWaitForOneLoad_ThenNothing()
    {
        using var kit = new LoadingKit();
        // Both listeners are registered before the loader exists, so an early message would be
        // counted as well.
        List<int> started = kit.Hear(ViewLoader.MsgOutput_StartedLoading);
        List<int> finished = kit.Hear(ViewLoader.MsgOutput_FinishedLoading);
        ViewLoader loader = LoadingKit.ViewLoaderOn("UI", ViewLoader.LoadMode.Request, Paths(3));
        // Gives a loader in Request mode two frames in which it could wrongly start by itself.
        kit.Session.Step(2);
        Assert.False(loader.IsLoading);

        Routine first = Routine.Start(loader.Load()!);
        // Asked for while the first load is under way, this still gets a routine to wait on
        // instead of null.
        Routine second = Routine.Start(loader.Load()!);
        kit.Session.StepUntil(() => !first.IsRunning, 60, "the first caller's wait");

        // The second caller is done by the time the first is, and the single start and finish
        // messages show that both waited for the same load.
        Assert.False(second.IsRunning);
        Assert.True(loader.IsLoaded);
        Assert.Single(started);
        Assert.Single(finished);
        Assert.Null(loader.Load());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void FewerThanOneLoaderAtATime_LoadsOneAtATime_WithAWarning(int inConcurrent)
    {
        using var kit = new LoadingKit();
        ViewLoader loader;
        using (Lifecycle.Suspend())
        {
            loader = LoadingKit.ViewLoaderOn("Menus", ViewLoader.LoadMode.AtCreation, Paths(3));
            // Set while suspended, so the loader sees the bad count when it starts.
            loader.m_NumConcurentLoaders = inConcurrent;
        }
        Loaded(kit, loader);

        int[] made = loader.Groups[0].LoadedViews.Select(v => v!.Get<ViewProbe>()!.CreatedFrame).ToArray();
        // Strictly rising frames mean that no two views shared a batch.
        Assert.True(made[0] < made[1] && made[1] < made[2], string.Join(",", made));
        // The warning quotes the count as it was set, such as -3, not the one used in its place.
        Assert.True(kit.Session.Log.Contains($"[ViewLoader] Menus loads {inConcurrent} views at once; it loads one at a time."));
    }

    [Fact]
    public void AGroupThatFails_IsReported_AndTheFinishStillComes()
    {
        using var kit = new LoadingKit();
        List<int> finished = kit.Hear(ViewLoader.MsgOutput_FinishedLoading);
        ViewLoader loader;
        using (Lifecycle.Suspend())
        {
            loader = LoadingKit.ViewLoaderOn("Menus", ViewLoader.LoadMode.AtCreation, Paths(2));
            // The second group lists a registered path, so its failure comes from the null Group
            // and not from an unknown view.
            loader.m_Groups = [loader.Groups[0], new ViewLoader.LoadGroup { Group = null!, Views = ["UI/View0"] }];
        }
        // Waits on IsLoaded, so the test also requires the loader to reach that state despite the
        // failed group.
        Loaded(kit, loader);

        Assert.Single(finished);
        Assert.True(loader.HasMissingViews);
        // The last view of the sound group, showing that the failure next to it did not cut its
        // loading short.
        Assert.NotNull(loader.Groups[0].LoadedViews[1]);
        Assert.True(kit.Session.Log.Contains("[ViewLoader] Menus: 1 of 2 view groups failed to load"), kit.Session.Log.ToString());
    }
}
