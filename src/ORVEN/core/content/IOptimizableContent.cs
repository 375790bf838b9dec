namespace ORVEN.Core.Content;

/// <summary>
/// A content record that rewrites its own text fields into their canonical key form when content is
/// preprocessed.
/// </summary>
public interface IOptimizableContent
{
    void OptimizeContent();
}
