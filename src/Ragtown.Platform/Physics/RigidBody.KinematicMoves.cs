using System.Numerics;

namespace Ragtown.Platform.Physics;

public sealed partial class RigidBody
{
    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next physics step. A kinematic body gets there by
    /// velocity and pushes dynamic bodies on the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic && inWorld) { movePosition = position; hasMovePosition = true; }
        else Transform.Position = position;
    }

    /// <inheritdoc cref="MovePosition"/>
    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && inWorld) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; }
        else Transform.Rotation = rotation;
    }
}
