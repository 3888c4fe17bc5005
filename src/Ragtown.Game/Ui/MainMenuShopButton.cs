using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>Decorates the main menu's shop button: its image pulses for ever and a star turns beside it.</summary>
public class MainMenuShopButton : Component
{
    public RectTransform imageRectTransform;
    public RectTransform starTransform;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 45f;

    protected override void OnCreate()
    {
        if (imageRectTransform)
            imageRectTransform.Transform.PunchScale(new Vector3(0.1f), 1f, vibrato: 0, elasticity: 0f)
                .SetLoops(-1).SetTarget(imageRectTransform);
    }

    protected override void OnEnable()
    {
        if (imageRectTransform) imageRectTransform.Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (starTransform)
            starTransform.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * Time.DeltaTime * MathUtil.Deg2Rad);
    }
}
