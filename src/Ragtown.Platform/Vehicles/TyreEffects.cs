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
/// A car's tyre effects: every frame each wheel that skids harder than <see cref="skidThreshold"/> continues
/// its skid mark on the scene's <see cref="SkidMarks"/> and puffs smoke (dust off the road) through
/// <see cref="VehicleParticles"/>. Switch the component off to silence one car; the package's global switches
/// in <see cref="VehicleEffects"/> hold for every car.
/// </summary>
public class TyreEffects : Component
{
    public VehicleController vehicle;
    /// <summary>Slip speed (m/s) from which a tyre leaves marks and smoke.</summary>
    public float skidThreshold = 3f;
    public float markWidth = 0.22f;
    /// <summary>Seconds between two puffs of one wheel.</summary>
    public float puffInterval = 0.06f;
    public Color smokeColor = new(0.85f, 0.85f, 0.85f, 0.55f);

    readonly Vector3[] lastLeft = new Vector3[4], lastRight = new Vector3[4];
    readonly bool[] marking = new bool[4];
    readonly float[] puffTimer = new float[4];
    SkidMarks marks;
    VehicleParticles particles;

    protected internal override void OnCreate() { vehicle ??= GetComponent<VehicleController>(); }

    protected internal override void OnDisable() { for (int i = 0; i < 4; i++) marking[i] = false; }

    protected internal override void LateUpdate()
    {
        if (vehicle is null) return;
        marks ??= SkidMarks.Of(Scene);
        particles ??= VehicleParticles.Of(Scene);
        float dt = Time.DeltaTime;
        var rb = vehicle.Rigidbody;
        var carVelocity = rb ? rb.Velocity : Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            var w = vehicle.wheels[i];
            if (w is null || !w.IsActiveAndEnabled || !w.IsGrounded || w.SkidAmount < skidThreshold)
            {
                marking[i] = false;
                continue;
            }
            var p = w.ContactPoint;
            var n = w.ContactNormal;
            if (!marking[i])
            {
                SkidMarks.StartStrip(p, n, vehicle.Transform.Right, markWidth, out lastLeft[i], out lastRight[i]);
                marking[i] = VehicleEffects.SkidMarksEnabled;
            }
            else marks.AddSegment(ref lastLeft[i], ref lastRight[i], p, n, markWidth);

            puffTimer[i] -= dt;
            if (puffTimer[i] <= 0f)
            {
                puffTimer[i] = puffInterval;
                particles.EmitSmoke(p + n * 0.15f, carVelocity * 0.2f, smokeColor);
            }
        }
    }
}
