namespace Ragtown.Platform.Diagnostics;

/// <summary>
/// Marks a method without parameters (an action, shown as a button) or a bool property (shown as
/// a checkbox) of an option container as an entry of the debug panel, in a category, at a place
/// in the container's order. Static methods and properties count too.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class DebugOptionAttribute : Attribute
{
    public string Category { get; }
    public int Order { get; }
    /// <summary>The label shown; the member's name when null.</summary>
    public string Label { get; set; }

    public DebugOptionAttribute(string category, int order)
    {
        Category = category ?? "";
        Order = order;
    }
}
