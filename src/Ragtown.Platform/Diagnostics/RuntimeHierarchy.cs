using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Diagnostics;

/// <summary>
/// The in-game view of the scene's object tree, drawn by the host while this component's object is
/// active: which object is selected and which nodes are open. The selection reads as none once
/// its object is destroyed.
/// </summary>
public sealed class RuntimeHierarchy : Component
{
    SceneObject selected;
    public readonly HashSet<SceneObject> Expanded = new();

    protected internal override void OnEnable() => Scene?.GetSystem<DebugViews>().Shown(this);
    protected internal override void OnDisable() => Scene?.FindSystem<DebugViews>()?.Hidden(this);

    public SceneObject Selected
    {
        get => selected is not null && !selected.IsDestroyed ? selected : null;
        set => selected = value;
    }

    /// <summary>Opens every node above the object so that it shows in the tree, and selects it.</summary>
    public void Reveal(SceneObject o)
    {
        Selected = o;
        for (var p = o?.Parent; p is not null; p = p.Parent) Expanded.Add(p);
    }
}
