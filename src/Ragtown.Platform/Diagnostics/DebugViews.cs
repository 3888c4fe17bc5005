using Ragtown.Platform.Core;

namespace Ragtown.Platform.Diagnostics;

/// <summary>
/// The scene's hierarchy view and object inspector that are shown now: each registers itself while it is enabled on
/// an active object, so that the host that draws them reads two fields each frame instead of searching the scene.
/// </summary>
public sealed class DebugViews : SceneSystem
{
    public RuntimeHierarchy Hierarchy { get; private set; }
    public RuntimeInspector Inspector { get; private set; }

    internal void Shown(RuntimeHierarchy h) => Hierarchy = h;
    internal void Hidden(RuntimeHierarchy h) { if (ReferenceEquals(Hierarchy, h)) Hierarchy = null; }
    internal void Shown(RuntimeInspector i) => Inspector = i;
    internal void Hidden(RuntimeInspector i) { if (ReferenceEquals(Inspector, i)) Inspector = null; }

    protected internal override void OnUnload() { Hierarchy = null; Inspector = null; }
}
