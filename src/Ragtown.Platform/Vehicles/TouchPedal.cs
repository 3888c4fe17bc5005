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

/// <summary>A hold button of the touch driving controls: pressed while any finger holds it down.</summary>
public class TouchPedal : Component, IPointerDownHandler, IPointerUpHandler
{
    int pressed;
    public bool IsPressed => pressed > 0;

    public void OnPointerDown(PointerEventData e) => pressed++;
    public void OnPointerUp(PointerEventData e) => pressed = Math.Max(0, pressed - 1);
    protected internal override void OnDisable() => pressed = 0;
}
