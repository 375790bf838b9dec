namespace Stage;

/// <summary>Orders a component type's frame hooks: lower orders run first, then creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int inOrder) : Attribute
{
    public int Order { get; } = inOrder;
}
