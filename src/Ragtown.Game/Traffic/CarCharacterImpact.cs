using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Game.Common;

namespace Ragtown.Game.Traffic;

/// <summary>
/// On every car: a car that runs into a standing character knocks it off balance. A character's capsule
/// (the body that carries its ragdoll) is as wide as the ragdoll, so a car meets the capsule first and would
/// only push the upright character along: the muscles never feel a town-speed hit. When the car moves
/// towards the capsule it touches faster than <see cref="KnockOverSpeed"/>, the character's balance goes
/// and the ragdoll takes the rest of the hit. A character walking into a car that stands, or brushing along
/// a car's side, keeps its balance. Nobody stays standing on a car that moves: a character whose capsule rests
/// on the car (one thrown onto the roof by a hit gets up there) loses its balance once the car moves under it
/// faster than <see cref="RideOffSpeed"/>, and falls off.
/// </summary>
public class CarCharacterImpact : Component
{
    /// <summary>The car's speed towards the character (m/s) above which the touch knocks it over: 3.6 km/h.</summary>
    public const float KnockOverSpeed = 1f;
    /// <summary>The speed (m/s) of a car under a character standing on it above which the character falls: 5.4 km/h.</summary>
    public const float RideOffSpeed = 1.5f;

    RigidBody body;
    Collider lastCarrier;
    CharacterBase lastCharacter;

    protected override void OnCreate() => body = GetComponent<RigidBody>();

    protected override void OnCollisionEnter(Collision collision) => Check(collision);
    protected override void OnCollisionStay(Collision collision) => Check(collision);

    void Check(Collision collision)
    {
        var other = collision.Collider;
        if (other is null || other.SceneObject.Layer != GameLayers.CharacterController) return;
        if (!body || body.IsKinematic || collision.ContactCount == 0) return;
        // the contact normal points into this car; the way to the character is against it
        var contact = collision.GetContact(0);
        var towards = -contact.Normal;
        if (towards.Y > 0.6f)
        {
            // the character stands on the car: it keeps standing only while the car holds still under it
            var slip = body.GetPointVelocity(contact.Point) - (collision.RigidBody is { } carrier ? carrier.Velocity : Vector3.Zero);
            slip.Y = 0f;
            if (slip.LengthSquared() <= RideOffSpeed * RideOffSpeed) return;
        }
        else
        {
            towards.Y = 0f;
            float len = towards.Length();
            if (len < 1e-4f) return;
            if (Vector3.Dot(body.Velocity, towards / len) <= KnockOverSpeed) return;
        }

        var character = CharacterOf(other);
        if (character is null || !character.IsPuppetActive) return;
        var balance = character.balanceBehaviour;
        var puppet = balance?.puppet;
        if (puppet is null || !puppet.IsAlive || balance.CurrentState == PuppetBalance.State.Unpinned) return;
        balance.SetState(PuppetBalance.State.Unpinned);
    }

    CharacterBase CharacterOf(Collider carrier)
    {
        if (ReferenceEquals(carrier, lastCarrier) && lastCharacter is not null && !lastCharacter.IsDestroyed) return lastCharacter;
        lastCarrier = carrier;
        lastCharacter = carrier.Transform.Root.SceneObject.GetComponentInChildren<CharacterBase>();
        return lastCharacter;
    }
}
