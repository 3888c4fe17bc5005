using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// Base of the vehicle package's driving widgets: enabling the component shows its widget object
/// (<see cref="root"/>), disabling hides it. Touch widgets show it only while the touch scheme is in use.
/// </summary>
public abstract class DrivingWidget : Component
{
    public SceneObject root;

    /// <summary>Whether the widget object is shown while the component is enabled.</summary>
    protected virtual bool ShowRoot => true;

    protected internal override void OnEnable() { if (root) root.SetActive(ShowRoot); }
    protected internal override void OnDisable() { if (root) root.SetActive(false); }

    protected internal override void Update()
    {
        if (root && root.ActiveSelf != ShowRoot) root.SetActive(ShowRoot);
    }
}
