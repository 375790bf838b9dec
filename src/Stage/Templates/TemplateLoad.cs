namespace Stage.Templates;

/// <summary>An asynchronous template load; <see cref="Template"/> is null when nothing is registered.</summary>
public sealed class TemplateLoad : AsyncOperation
{
    internal TemplateLoad(string inKey) => Key = inKey;

    public string Key { get; }

    public ObjectTemplate? Template { get; internal set; }
}
