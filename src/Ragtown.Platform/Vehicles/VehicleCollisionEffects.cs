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

/// <summary>How a car's hit on one kind of surface sounds and whether it throws sparks.</summary>
public sealed class ImpactResponse
{
    /// <summary>Matches colliders whose physics material's name contains this text (ignored when empty).</summary>
    public string materialName = "";
    /// <summary>Matches colliders on these layers (used when <see cref="materialName"/> is empty).</summary>
    public int layerMask;
    public AudioClip clip;
    public bool sparks = true;
    public Color sparkColor = new(1f, 0.78f, 0.3f);

    internal bool Matches(Collider c)
    {
        if (c is null) return false;
        if (!string.IsNullOrEmpty(materialName)) return c.Material.Name.Contains(materialName, StringComparison.OrdinalIgnoreCase);
        return (layerMask & (1 << c.SceneObject.Layer)) != 0;
    }
}

/// <summary>
/// A car's collision sounds and sparks: at the start of a contact faster than <see cref="minImpactSpeed"/>
/// the first matching <see cref="ImpactResponse"/> (else <see cref="defaultResponse"/>) plays its clip,
/// louder for harder hits, and throws sparks at the contact. A short <see cref="cooldown"/> keeps one crash
/// from sounding many times. Switch the component off to silence a car (traffic cars far away do).
/// </summary>
public class VehicleCollisionEffects : Component
{
    public AudioSource audioSource;
    public readonly List<ImpactResponse> responses = new();
    public ImpactResponse defaultResponse = new();
    /// <summary>Closing speed along the contact normal (m/s) from which a hit is heard.</summary>
    public float minImpactSpeed = 1.5f;
    /// <summary>Closing speed at which the sound is at full volume.</summary>
    public float fullVolumeSpeed = 12f;
    public float cooldown = 0.15f;

    float lastHit = float.NegativeInfinity;

    /// <summary>Hits that made a sound or sparks since the car was made.</summary>
    public int ImpactCount { get; private set; }
    public float LastImpactSpeed { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        float speed = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal));
        if (speed < minImpactSpeed || Time.GameTime - lastHit < cooldown) return;
        lastHit = Time.GameTime;
        ImpactCount++;
        LastImpactSpeed = speed;
        var response = defaultResponse;
        for (int i = 0; i < responses.Count; i++) if (responses[i].Matches(collision.Collider)) { response = responses[i]; break; }
        if (response is null) return;
        float volume = Math.Clamp(speed / MathF.Max(0.1f, fullVolumeSpeed), 0.15f, 1f);
        if (audioSource && response.clip != null) audioSource.PlayOneShot(response.clip, volume);
        if (response.sparks)
            VehicleParticles.Of(Scene).EmitSparks(contact.Point, contact.Normal, Math.Clamp((int)(speed * 1.5f), 4, 24), MathF.Min(9f, 2f + speed * 0.4f), response.sparkColor);
    }
}
