/*
 * Checks that ObjectPool hands out a fixed number of copies of a template, runs their hooks in
 * order and takes them back. PooledThing writes each callback to a static journal, marked with a
 * serial that the pool's setup callback assigns, so the tests can read the order of events per
 * copy. The journal outlives a test, so the constructor clears it before the test body runs.
 */
using Stage.Pools;
using Stage.Templates;
using Stage.Testing;

namespace Stage.Tests.Pools;

public sealed class PooledThing : SceneComponent, IPoolableBehavior
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set by the pool's setup callback before the copy wakes, so even the Create entry carries the
    /// right number.
    /// </summary>
    public int Serial;

    protected override void OnCreate() => Journal.Add(Serial + ".Create");
    protected override void OnEnabled() => Journal.Add(Serial + ".Enabled");
    protected override void OnDisabled() => Journal.Add(Serial + ".Disabled");
    public void OnActivate() => Journal.Add(Serial + ".Activate");
    public void OnRecycle() => Journal.Add(Serial + ".Recycle");
}

[Collection("Engine")]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public ObjectPoolTests() => PooledThing.Journal.Clear();

    public void Dispose() => m_Session.Dispose();

    private static ObjectTemplate Template() => new("Thing", root =>
    {
        root.Add<PooledThing>();
        new SceneObject("Child", root);
    });

    [Fact]
    public void PoolOfThree_HandsOutThree_RefusesAFourth_CallsHooksInOrder_AndTakesBack()
    {
        var root = new SceneObject("PoolRoot");
        int serial = 0;
        using var pool = new ObjectPool<PooledThing>(Template(), 3, root.Transform, t => t.Serial = ++serial);

        Assert.Equal(3, root.Transform.ChildCount);
        Assert.All(pool.All, t => Assert.False(t.SceneObject.ActiveSelf));
        // The copies were made inactive, so neither OnCreate nor OnEnabled has run.
        Assert.Empty(PooledThing.Journal); // pre-made copies never woke

        PooledThing a = pool.Take();
        PooledThing b = pool.Take();
        PooledThing c = pool.Take();
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Equal(0, pool.FreeCount);
        Assert.Throws<InvalidOperationException>(() => pool.Take());
        // The first three entries all belong to a, since it was taken first.
        Assert.Equal(new[] { a.Serial + ".Create", a.Serial + ".Enabled", a.Serial + ".Activate" }, PooledThing.Journal.Take(3));

        PooledThing.Journal.Clear();
        var elsewhere = new SceneObject("Elsewhere");
        b.Transform.SetParent(elsewhere.Transform);
        pool.Return(b);
        // OnRecycle runs before the object is switched off.
        Assert.Equal(new[] { b.Serial + ".Recycle", b.Serial + ".Disabled" }, PooledThing.Journal);
        // Return moves the copy back under the pool's root, wherever its user had put it.
        Assert.Same(root.Transform, b.Transform.Parent);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Throws<InvalidOperationException>(() => pool.Return(b));

        PooledThing again = pool.Take();
        // b is the one free copy, so Take has no other to give.
        Assert.Same(b, again);
        Assert.Equal(b.Serial + ".Activate", PooledThing.Journal[^1]);
        Assert.DoesNotContain(b.Serial + ".Create", PooledThing.Journal); // created once only
    }

    [Fact]
    public void Dispose_DestroysPooledCopies_ButLeavesTheOnesOut()
    {
        // Disposed below and again when the scope ends, so a second Dispose must do no harm.
        using var pool = new ObjectPool<PooledThing>(Template(), 2);
        PooledThing taken = pool.Take();
        // All lists copies that are out as well as idle ones, hence the filter.
        PooledThing idle = pool.All.Single(t => !ReferenceEquals(t, taken));

        pool.Dispose();

        // An engine object converts to bool: true while it lives, false once destroyed.
        Assert.True(taken);
        Assert.False(idle);
        Assert.Throws<ObjectDisposedException>(() => pool.Take());
    }

    [Fact]
    public void TemplateWithoutTheComponent_IsACastError()
    {
        var bare = new ObjectTemplate("Bare", _ => { });
        // The missing component shows when the pool makes its copies, not at the first Take.
        Assert.Throws<InvalidCastException>(() => new ObjectPool<PooledThing>(bare, 1));
        Assert.Throws<InvalidCastException>(() => bare.Instantiate<PooledThing>());
    }
}
