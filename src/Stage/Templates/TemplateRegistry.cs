namespace Stage.Templates;

/// <summary>
/// The engine's object templates: registered by resource path, or by component type and variant
/// name (the type's default variant is ""). A type's template must be loaded before use; loads
/// complete no earlier than the next frame, and each load is matched by one unload.
/// </summary>
public sealed class TemplateRegistry : EngineSystem
{
    private readonly Dictionary<string, ObjectTemplate> m_ByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), ObjectTemplate> m_ByType = new();
    private readonly Dictionary<(Type, string), int> m_LoadCounts = new();

    public override FramePhase Phase => FramePhase.Completions;

    public override void Step() { }

    /// <summary>The running engine's registry.</summary>
    public static TemplateRegistry Current => Engine.Current.System<TemplateRegistry>();

    /// <summary>Registers a template under a resource path; resource loads of that path find it too.</summary>
    public void Register(string inPath, ObjectTemplate inTemplate)
    {
        m_ByPath[inPath] = inTemplate;
        Stage.Assets.Resources.Register(inPath, inTemplate);
    }

    public void Register<T>(string inVariant, ObjectTemplate inTemplate) where T : Component =>
        Register(typeof(T), inVariant, inTemplate);

    public void Register(Type inType, string inVariant, ObjectTemplate inTemplate) => m_ByType[(inType, inVariant)] = inTemplate;

    public ObjectTemplate? Find(string inPath) => m_ByPath.GetValueOrDefault(inPath);

    public ObjectTemplate? Find<T>(string inVariant = "") where T : Component => Find(typeof(T), inVariant);

    public ObjectTemplate? Find(Type inType, string inVariant) => m_ByType.GetValueOrDefault((inType, inVariant));

    public bool IsLoaded<T>(string inVariant = "") where T : Component => m_LoadCounts.GetValueOrDefault((typeof(T), inVariant)) > 0;

    /// <summary>The loaded template of a type and variant, or null when it is not loaded.</summary>
    public ObjectTemplate? GetLoaded<T>(string inVariant = "") where T : Component =>
        IsLoaded<T>(inVariant) ? Find<T>(inVariant) : null;

    /// <summary>Loads the template of a type and variant; a missing one is logged and leaves the result null.</summary>
    public TemplateLoad LoadAsync<T>(string inVariant = "") where T : Component
    {
        var key = (typeof(T), inVariant);
        var load = new TemplateLoad(typeof(T).Name + (inVariant.Length > 0 ? "/" + inVariant : ""));
        Engine.Current.System<CompletionQueue>().Enqueue(load, () =>
        {
            if (!m_ByType.TryGetValue(key, out ObjectTemplate? template))
            {
                Log.Error("[Templates] No template of " + typeof(T).Name + " with variant \"" + inVariant + "\".");
                return;
            }
            m_LoadCounts[key] = m_LoadCounts.GetValueOrDefault(key) + 1;
            load.Template = template;
        });
        return load;
    }

    /// <summary>Loads the template at a resource path; a missing one leaves the result null.</summary>
    public TemplateLoad LoadAsync(string inPath)
    {
        var load = new TemplateLoad(inPath);
        Engine.Current.System<CompletionQueue>().Enqueue(load, () => load.Template = Find(inPath));
        return load;
    }

    /// <summary>Gives back one load of a type's variant.</summary>
    public void Unload<T>(string inVariant = "") where T : Component
    {
        var key = (typeof(T), inVariant);
        int count = m_LoadCounts.GetValueOrDefault(key);
        if (count <= 1)
            m_LoadCounts.Remove(key);
        else
            m_LoadCounts[key] = count - 1;
    }
}
