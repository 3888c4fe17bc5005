using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Ui;

/// <summary>Turns the shop's preview stand about the vertical axis on real time, so the preview shows every side.</summary>
public class ShopTurntable : Component
{
    public float degreesPerSecond = 25f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.UnscaledDeltaTime * MathUtil.Deg2Rad);
}
