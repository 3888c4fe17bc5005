namespace Ragtown.Platform.Core;

/// <summary>
/// Orders a component type's callbacks against others: lower runs first. Within one order,
/// components run in creation order. The game controller uses a very low value so its
/// create step runs before every other component of the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
