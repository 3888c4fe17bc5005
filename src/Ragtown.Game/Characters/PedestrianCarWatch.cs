using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Characters;

/// <summary>
/// The pedestrians look out for cars coming at them. Each frame a few of the characters manager's pedestrians, in
/// turns (each about <see cref="checksPerSecond"/> times a second, at most <see cref="maxChecksPerFrame"/> a frame),
/// are held against every moving car: a car whose course passes within <see cref="reach"/> of a pedestrian within
/// <see cref="LookAhead"/> seconds makes that pedestrian raise its arms against it (<see cref="ProtectiveReactions.Brace"/>)
/// until the car should have reached it. A car passing by or moving away does nothing. Only standing pedestrians with
/// an active puppet and their reactions on are looked at; with the reactions switched off the watch does nothing.
/// </summary>
public class PedestrianCarWatch : Component
{
    /// <summary>How far ahead (s) a pedestrian sees a car coming.</summary>
    public const float LookAhead = 1.5f;
    public float checksPerSecond = 5f;
    public int maxChecksPerFrame = 12;
    /// <summary>Cars slower than this (m/s) are no threat.</summary>
    public float minCarSpeed = 2f;
    /// <summary>How close (m) to a pedestrian a car's middle line must pass to hit it: half a car's width and a body's.</summary>
    public float reach = 1.4f;
    /// <summary>Seconds the arms stay up past the moment the car should have arrived.</summary>
    public float braceAfter = 0.5f;

    int next;
    float owed;

    protected override void Update()
    {
        if ((UserPreferences.ProtectiveReactionsEnabled?.CurrentValue ?? 1) == 0) return;
        var characters = CharactersManager.Instance?.Characters;
        var cars = VehicleController.All;
        if (characters is null || characters.Count == 0 || cars.Count == 0) { owed = 0f; return; }
        owed = MathF.Min(owed + characters.Count * checksPerSecond * Time.DeltaTime, maxChecksPerFrame);
        int n = Math.Min((int)owed, characters.Count);
        owed -= n;
        for (int i = 0; i < n; i++)
        {
            if (next >= characters.Count) next = 0;
            Check(characters[next++], cars);
        }
    }

    void Check(CharacterBase c, IReadOnlyList<VehicleController> cars)
    {
        if (c is null || c.IsDestroyed || c.CharacterType != CharacterTypes.Pedestrian || !c.IsPuppetActive || !c.HasBalance) return;
        var reactions = ProtectiveReactions.Of(c.Puppet);
        if (reactions is null || !reactions.IsActiveAndEnabled) return;
        var p = c.Transform.Position;
        float soonest = float.MaxValue;
        Vector3 towards = default;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var rb = car.Rigidbody;
            if (rb is null || rb.IsKinematic || !rb.IsInWorld) continue;
            var v = rb.Velocity;
            v.Y = 0f;
            float speed2 = v.LengthSquared();
            if (speed2 < minCarSpeed * minCarSpeed) continue;
            var rel = p - car.Transform.Position;
            rel.Y = 0f;
            float far = LookAhead * MathF.Sqrt(speed2) + reach + 3f;
            if (rel.LengthSquared() > far * far) continue;
            // when the car's middle comes closest, and how close: coming at the pedestrian within the look-ahead
            float t = Vector3.Dot(rel, v) / speed2;
            if (t <= 0f || t > LookAhead) continue;
            var miss = rel - v * t;
            if (miss.LengthSquared() > reach * reach) continue;
            if (t < soonest) { soonest = t; towards = -rel; }
        }
        if (soonest < float.MaxValue) reactions.Brace(towards, soonest + braceAfter);
    }
}
