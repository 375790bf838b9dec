namespace ORVEN.Core.Content;

public interface IOptimizableContent
{
    void OptimizeContent();
}
