namespace Stage.Pools;

/// <summary>Hooks of a pooled instance's components: handed out, and taken back.</summary>
public interface IPoolableBehavior
{
    void OnActivate();

    void OnRecycle();
}
