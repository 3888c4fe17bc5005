using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Added to a car when its damage passes <see cref="CarDeformation.SmokeDamage"/>: puffs of smoke rise from the
/// bonnet, grey at first, thicker and darker as the damage grows, black from a wrecked engine. Uses the scene's
/// pooled vehicle particles.
/// </summary>
public class CarBonnetSmoke : Component
{
    public CarDeformation deformation;
    /// <summary>Puffs a second at the smoke threshold and at full damage.</summary>
    public float minRate = 8f, maxRate = 20f;

    float due;

    /// <summary>Puffs given off so far.</summary>
    public int Puffs { get; private set; }

    protected override void Update()
    {
        if (deformation is null || deformation.model is null) return;
        float k = Math.Clamp((deformation.Damage - CarDeformation.SmokeDamage) / (CarDeformation.MaxDamage - CarDeformation.SmokeDamage), 0f, 1f);
        due += Time.DeltaTime * (minRate + (maxRate - minRate) * k);
        if (due < 1f) return;
        var m = deformation.model;
        // the bonnet's middle, just above it
        var local = new Vector3(0f, m.Clearance + m.BodyHeight + 0.05f, m.Length * 0.5f - m.Length * (1f - m.CabinEnd) * 0.45f);
        var at = Transform.TransformPoint(local);
        float grey = deformation.IsWrecked ? 0.07f : 0.34f - 0.2f * k;
        var colour = new Color(grey, grey, grey, 0.95f);
        var particles = VehicleParticles.Of(Scene);
        while (due >= 1f)
        {
            due -= 1f;
            particles.EmitSmoke(at, new Vector3(0f, 1.6f, 0f), colour);
            Puffs++;
        }
    }
}
