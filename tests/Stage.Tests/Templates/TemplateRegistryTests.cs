/*
 * Tests registering, loading and copying templates, by type and variant and by path. A load is
 * asked for, the session is stepped once so that it finishes, and the result is read from the
 * TemplateLoad or the registry. The registry and PooledThing's journal are reached through
 * statics, so the class sits in the Engine collection, whose tests xUnit does not run in parallel
 * with one another.
 */
using Stage.Templates;
using Stage.Testing;
using Stage.Tests.Pools;

namespace Stage.Tests.Templates;

[Collection("Engine")]
public sealed class TemplateRegistryTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void LoadByTypeAndVariant_CompletesNextFrame_AndUnloadForgetsIt()
    {
        TemplateRegistry registry = TemplateRegistry.Current;
        // The template's own name, RageEmote, differs from the variant it is registered under, so
        // finding it shows that the lookup goes by variant.
        var rage = new ObjectTemplate("RageEmote", r => r.Add<PooledThing>());
        registry.Register<PooledThing>("Rage", rage);
        registry.Register<PooledThing>("Chat", new ObjectTemplate("Chat", r => r.Add<PooledThing>()));

        TemplateLoad load = registry.LoadAsync<PooledThing>("Rage");
        Assert.False(load.IsDone);
        Assert.Null(registry.GetLoaded<PooledThing>("Rage"));
        m_Session.Step();

        Assert.True(load.IsDone);
        Assert.Same(rage, load.Template);
        Assert.Same(rage, registry.GetLoaded<PooledThing>("Rage"));
        Assert.False(registry.IsLoaded<PooledThing>("Chat"));

        registry.Unload<PooledThing>("Rage");
        Assert.False(registry.IsLoaded<PooledThing>("Rage"));
    }

    [Fact]
    public void MissingVariant_LoadsNothing_AndIsLogged()
    {
        // Nothing is registered as Nope, yet the load still finishes, with a null template and one
        // logged error.
        TemplateLoad load = TemplateRegistry.Current.LoadAsync<PooledThing>("Nope");
        m_Session.Step();
        Assert.True(load.IsDone);
        Assert.Null(load.Template);
        Assert.Single(m_Session.Log.Errors);
    }

    [Fact]
    public void TemplateByPath_MakesCopiesThatWakeFinished()
    {
        string? seenName = null;
        var view = new ObjectTemplate("Views/Title", root =>
        {
            var thing = root.Add<PooledThing>();
            // Set while the template is built: the "7." in the journal shows that a copy already
            // has it at Create.
            thing.Serial = 7;
            new SceneObject("Logo", root);
        }, inRectTransform: true);
        TemplateRegistry.Current.Register("Views/Title", view);
        TemplateLoad load = TemplateRegistry.Current.LoadAsync("Views/Title");
        m_Session.Step();

        // The journal is static, so it is emptied to leave only what the copy writes.
        PooledThing.Journal.Clear();
        PooledThing copy = load.Template!.Instantiate<PooledThing>();
        seenName = copy.Transform.GetChild(0).SceneObject.Name;

        Assert.Equal(new[] { "7.Create", "7.Enabled" }, PooledThing.Journal);
        Assert.Equal("Logo", seenName);
        Assert.NotNull(copy.SceneObject.RectTransform);
    }

    [Fact]
    public void TemplateByPath_IsAResourceToo_AndAWrongTypeIsACastError()
    {
        var view = new ObjectTemplate("Views/Intro", _ => { });
        TemplateRegistry.Current.Register("Views/Intro", view);
        Assert.Same(view, Stage.Assets.Resources.Load<ObjectTemplate>("Views/Intro"));
        Assert.Throws<InvalidCastException>(() => Stage.Assets.Resources.Load<Stage.Assets.TextAsset>("Views/Intro"));
    }
}
