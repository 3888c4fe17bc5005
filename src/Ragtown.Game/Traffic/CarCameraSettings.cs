using Ragtown.Platform.Core;

namespace Ragtown.Game.Traffic;

/// <summary>Per-car settings of the vehicle camera: the third-person camera height for this car.</summary>
public class CarCameraSettings : Component
{
    public float TPSHeight = 2.5f;
}
