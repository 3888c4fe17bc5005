/*
 * Turns contacts and scripted hits into lost pin strength, softened by boosts. A collision's
 * impulse is scaled by the other muscle's multiplier, cut by this muscle's immunity and added to
 * stepImpulse, which the next OnPuppetFixedStep compares with the total limit and clears. What
 * lies above the threshold goes to UnPin, which also loosens the joined muscles, and a big enough
 * impulse goes on to SetState. Boosts only raise immunity and multiplier; the fixed step wears
 * them down.
 */
using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class PuppetBalance
{
    /// <summary>Sets immunity (0..1, kept if already higher) and impulse multiplier (kept if already higher) on every muscle; both fall off over time.</summary>
    public void Boost(float immunity, float impulseMlp)
    {
        if (puppet is null) return;
        for (int i = 0; i < puppet.Muscles.Length; i++) Boost(i, immunity, impulseMlp);
    }

    public void Boost(int muscleIndex, float immunity, float impulseMlp)
    {
        if (puppet is null || (uint)muscleIndex >= (uint)puppet.Muscles.Length) return;
        var m = puppet.Muscles[muscleIndex];
        if (float.IsFinite(immunity)) m.Immunity = Math.Clamp(MathF.Max(immunity, m.Immunity), 0f, 1f);
        if (float.IsFinite(impulseMlp)) m.ImpulseMlp = MathF.Max(impulseMlp, m.ImpulseMlp);
    }

    public void BoostGroup(MuscleGroup group, float immunity, float impulseMlp)
    {
        if (puppet is null) return;
        for (int i = 0; i < puppet.Muscles.Length; i++) if (puppet.Muscles[i].Group == group) Boost(i, immunity, impulseMlp);
    }

    /// <summary>Unpins a muscle by <paramref name="unpin"/> (less its immunity) and pushes it at a world point.</summary>
    public void MuscleHit(int muscleIndex, float unpin, Vector3 force, Vector3 position)
    {
        if (puppet is null || (uint)muscleIndex >= (uint)puppet.Muscles.Length) return;
        var m = puppet.Muscles[muscleIndex];
        // Immunity softens only the unpinning; the push below is applied in full. Lying muscles
        // have no pin left to lose.
        if (state != State.Unpinned) UnPin(muscleIndex, unpin * (1f - m.Immunity));
        if (force != Vector3.Zero) m.RigidBody.AddForceAtPosition(force, position);
    }

    /// <summary>
    /// MuscleHit pushes the body itself, so this keeps the puppet from applying the force too.
    /// </summary>
    protected internal override bool AppliesHitForce => true;

    protected override void OnMuscleHit(MuscleHit hit) => MuscleHit(hit.MuscleIndex, hit.UnpinAmount, hit.Force, hit.Position);

    protected override void OnMuscleCollision(MuscleCollision c)
    {
        if (state == State.Unpinned || puppet is null || !puppet.IsAlive) return;
        if (c.OtherRigidBody is null) return;
        if (!LayerTable.InMask(c.OtherLayer, collisionLayers)) return;
        var m = puppet.Muscles[c.MuscleIndex];
        float impulse = c.Impulse.Length();
        var otherRelay = c.OtherRigidBody.GetComponent<MuscleCollisionRelay>();
        var otherMuscle = otherRelay?.Muscle;
        if (otherMuscle is not null) impulse *= otherMuscle.ImpulseMlp;
        float effective = impulse * (1f - m.Immunity);
        stepImpulse += effective;
        // Already counted in stepImpulse, so many contacts too light to unpin can still knock the
        // character over together.
        if (effective <= collisionThreshold) return;
        var g = groups[(int)m.Group];
        float resistance = MathF.Max(1e-3f, g.collisionResistance * (state == State.GetUp ? getUpCollisionResistanceMlp : 1f));
        // A Spine hit of 16 with threshold 6 and resistance 20 takes 0.5 off the pin, or 0.25
        // while getting up with the multiplier at 2.
        UnPin(c.MuscleIndex, (effective - collisionThreshold) / resistance);
        if (effective > g.knockOutImpulse * knockOutImpulseMlp * (state == State.GetUp ? getUpCollisionResistanceMlp : 1f)) SetState(State.Unpinned);
    }

    /// <summary>Lowers a muscle's pin (and, less, its neighbours').</summary>
    public void UnPin(int muscleIndex, float amount)
    {
        if (puppet is null || !(amount > 0f)) return;
        var ms = puppet.Muscles;
        var m = ms[muscleIndex];
        m.PinWeightMlp = MathF.Max(0f, m.PinWeightMlp - amount);
        // The loss goes one joint up and one down, no further: 0.5 costs the parent 0.3 and each
        // child 0.2 at the default shares.
        if (m.ParentIndex >= 0) { var p = ms[m.ParentIndex]; p.PinWeightMlp = MathF.Max(0f, p.PinWeightMlp - amount * unpinParents); }
        for (int i = 0; i < ms.Length; i++)
            if (ms[i].ParentIndex == muscleIndex) ms[i].PinWeightMlp = MathF.Max(0f, ms[i].PinWeightMlp - amount * unpinChildren);
    }
}
