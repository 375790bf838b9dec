namespace Stage.Assets;

/// <summary>
/// An asynchronous load of a packaged resource; a routine yields it to wait. <see cref="Asset"/>
/// is null when no resource exists at the path, and raises <see cref="InvalidCastException"/> when
/// the resource is not a T.
/// </summary>
public sealed class ResourceRequest<T> : AsyncOperation where T : class
{
    private object? m_Asset;

    internal ResourceRequest(string inPath) => Path = inPath;

    public string Path { get; }

    public T? Asset => IsDone ? Resources.Cast<T>(Path, m_Asset) : null;

    /// <summary>The loaded object whatever its type (null until done, or when there is none).</summary>
    public object? RawAsset => IsDone ? m_Asset : null;

    internal void SetAsset(object? inAsset) => m_Asset = inAsset;
}
