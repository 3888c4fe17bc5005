using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Diagnostics;

/// <summary>
/// The in-game object inspector, drawn by the host while this component's object is active: the
/// hierarchy view's selected object with its active flag, transform and components, whose simple
/// fields can be edited (see <see cref="ObjectInspection"/>).
/// </summary>
public sealed class RuntimeInspector : Component
{
    public RuntimeHierarchy hierarchy;

    protected internal override void OnEnable() => Scene?.GetSystem<DebugViews>().Shown(this);
    protected internal override void OnDisable() => Scene?.FindSystem<DebugViews>()?.Hidden(this);

    public SceneObject Target => hierarchy ? hierarchy.Selected : null;
}
