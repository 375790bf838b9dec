/*
 * Covers the shared helpers: seeded random numbers, singleton components, object cells and pooled
 * lists. The random generator and the singleton's Instance are static, so tests that use them open
 * an EngineSession first to start from a known state. The list pool is tested without a session,
 * and its test depends on the order of Get and Release.
 */
using Stage.Testing;
using Stage.Util;

namespace Stage.Tests.Util;

public sealed class Director : SingletonComponent<Director>
{
    /// <summary>
    /// Static, so it outlives a session; the test resets it before creating a Director.
    /// </summary>
    public static bool SawSelfAtCreate;
    /// <summary>
    /// Instance is compared inside the hook itself, because only there does it show whether
    /// registration came first.
    /// </summary>
    protected override void OnCreate() => SawSelfAtCreate = ReferenceEquals(Instance, this);
}

[Collection("Engine")]
public sealed class UtilTests
{
    [Fact]
    public void SharedRandom_RepeatsForTheSameSeed_AndRestartsWithTheEngine()
    {
        static int[] Draw()
        {
            var draws = new int[8];
            for (int i = 0; i < draws.Length; i++)
                draws[i] = SharedRandom.Range(0, 1000);
            return draws;
        }
        int[] first, second, other;
        // Each session is closed before the next opens, so every series starts from a fresh seed
        // instead of going on where the last one stopped.
        using (new EngineSession(seed: 5))
            first = Draw();
        using (new EngineSession(seed: 5))
            second = Draw();
        using (new EngineSession(seed: 6))
            other = Draw();
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Ranges_StayInsideTheirBounds()
    {
        using var session = new EngineSession(seed: 3);
        for (int i = 0; i < 20000; i++)
        {
            // The upper bound is left out for whole numbers: Range(-2, 3) gives -2 to 2. An empty
            // range such as (5, 5) below returns its lower bound instead of failing.
            int a = SharedRandom.Range(-2, 3);
            Assert.InRange(a, -2, 2);
            float f = SharedRandom.Range(0.5f, 1.2f);
            Assert.True(f >= 0.5f && f < 1.2f);
            int e = EngineRandom.Range(1, 4);
            Assert.InRange(e, 1, 3);
            float g = EngineRandom.Range(0f, 1f);
            Assert.InRange(g, 0f, 1f);
            Assert.InRange(SharedRandom.Value(), 0f, 0.99999999f);
        }
        Assert.Equal(5, SharedRandom.Range(5, 5));
        Assert.False(SharedRandom.Chance(0f));
        Assert.True(SharedRandom.Chance(1f));
    }

    [Fact]
    public void Shuffle_KeepsEveryEntry_AndPickTakesFromTheList()
    {
        using var session = new EngineSession(seed: 9);
        var list = Enumerable.Range(0, 50).ToList();
        SharedRandom.Shuffle(list);
        // A shuffle could in theory leave the order as it was; the fixed seed makes the outcome
        // the same on every run.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        var counts = new int[3];
        string[] options = ["a", "b", "c"];
        for (int i = 0; i < 3000; i++)
            counts[Array.IndexOf(options, SharedRandom.Pick(options))]++;
        // 3000 picks from three options average 1000 each. The margin of 150 is almost six
        // standard deviations of about 26, so only a skewed pick falls outside it.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        Assert.Throws<ArgumentException>(() => SharedRandom.Pick(Array.Empty<int>()));
    }

    [Fact]
    public void Singleton_IsRegisteredBeforeItsCreationHook_AndForgottenWhenDestroyed()
    {
        using var session = new EngineSession();
        Director.SawSelfAtCreate = false;
        var director = new SceneObject("Director").Add<Director>();
        Assert.True(Director.SawSelfAtCreate);
        Assert.Same(director, Director.Instance);

        // A second instance does not take over: the first stays registered and one error is
        // logged.
        new SceneObject("Second").Add<Director>();
        Assert.Same(director, Director.Instance);
        Assert.Single(session.Log.Errors);

        EngineObject.Destroy(director.SceneObject);
        // Instance is cleared without a step, and the second Director does not move up into its
        // place.
        Assert.Null(Director.Instance);
    }

    [Fact]
    public void RefCell_HoldingADestroyedObject_HasNoValue()
    {
        using var session = new EngineSession();
        var cell = new Ref<SceneObject>();
        Assert.False(cell.HasValue);
        cell.Value = new SceneObject("Held");
        Assert.True(cell.HasValue);
        EngineObject.Destroy(cell.Value);
        session.Step();
        // The cell was not emptied: HasValue turns false because the object it holds has been
        // destroyed.
        Assert.False(cell.HasValue);
    }

    [Fact]
    public void ListPool_HandsBackClearedLists()
    {
        List<int> a = ListPool<int>.Get();
        a.Add(4);
        ListPool<int>.Release(a);
        using (ListPool<int>.Get(out List<int> b))
        {
            Assert.Same(a, b);
            Assert.Empty(b);
        }
        // The end of the using block gave the list back, so the pool hands out the same one a
        // third time.
        Assert.Same(a, ListPool<int>.Get());
    }
}
