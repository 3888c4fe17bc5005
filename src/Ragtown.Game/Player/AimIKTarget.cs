using Ragtown.Platform.Core;

namespace Ragtown.Game.Player;

/// <summary>
/// The aim target of the upper-body IK, placed ahead of the player: it rises when the camera looks
/// up and sinks when it looks down, so the arm aims where the camera points.
/// </summary>
public class AimIKTarget : Component
{
    public Transform characterCameraTransform;
    public Vector3 startingOffset;
    Transform _transform, parentTransform;

    protected override void OnCreate()
    {
        _transform = Transform;
        parentTransform = _transform.Parent;
        startingOffset = _transform.LocalPosition;
    }

    protected override void Update()
    {
        if (characterCameraTransform is null || parentTransform is null) return;
        var v = parentTransform.InverseTransformDirection(characterCameraTransform.Forward);
        _transform.LocalPosition = startingOffset + Vector3.UnitY * (v.Y * startingOffset.Length());
    }
}
