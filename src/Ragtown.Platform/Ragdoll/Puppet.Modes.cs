using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    /// <summary>Physics on: the bodies (back) in the world, placed on the animated pose.</summary>
    public void SwitchToActiveMode()
    {
        if (Mode == PuppetMode.Active) return;
        Mode = PuppetMode.Active;
        musclesRoot?.SetActive(true);
        needsRebuild = true;
        moveToTargetPending = true;
    }

    /// <summary>Physics off at once: the bodies leave the world and the character is drawn as pure animation.</summary>
    public void DisableImmediately()
    {
        if (Mode == PuppetMode.Disabled) return;
        Mode = PuppetMode.Disabled;
        for (int i = 0; i < Muscles.Length; i++) if (Muscles[i].Joint is not null) Muscles[i].Joint.Enabled = false;
        musclesRoot?.SetActive(false);
    }

    /// <summary>
    /// Moves the animated character to a pose. With <paramref name="moveToTarget"/> the bodies jump onto the animated
    /// pose there (at rest); otherwise they are carried along rigidly, keeping their pose relative to the character.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool moveToTarget)
    {
        if (targetRoot is null) return;
        var oldPos = targetRoot.Position; var oldRot = targetRoot.Rotation;
        rotation = Quaternion.Normalize(rotation);
        targetRoot.SetPositionAndRotation(position, rotation);
        var rootBody = targetRoot.SceneObject.GetComponent<RigidBody>();
        if (rootBody is not null && !rootBody.IsKinematic) { rootBody.Velocity = Vector3.Zero; }
        if (moveToTarget) { MoveToTarget(); return; }
        var dq = Quaternion.Normalize(rotation * Quaternion.Inverse(oldRot));
        for (int i = 0; i < Muscles.Length; i++)
        {
            var rb = Muscles[i].RigidBody;
            var t = rb.Transform;
            t.SetPositionAndRotation(position + Vector3.Transform(t.Position - oldPos, dq), dq * t.Rotation);
            if (rb.IsInWorld && !rb.IsKinematic)
            {
                rb.Velocity = Vector3.Transform(rb.Velocity, dq);
                rb.AngularVelocity = Vector3.Transform(rb.AngularVelocity, dq);
            }
            Muscles[i].hasLastTarget = false;
        }
    }

    /// <summary>Puts every body on its animated bone now, at rest.</summary>
    public void MoveToTarget()
    {
        for (int i = 0; i < Muscles.Length; i++)
        {
            var m = Muscles[i];
            var rb = m.RigidBody;
            rb.Transform.SetPositionAndRotation(m.Target.Position, m.Target.Rotation);
            if (rb.IsInWorld && !rb.IsKinematic) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
            m.hasLastTarget = false;
            m.PositionOffset = 0f;
        }
        moveToTargetPending = false;
    }

    /// <summary>
    /// Kills the puppet: over <c>killDuration</c> the muscles blend to the dead weight and the pins let go; with
    /// freezing, the body stops simulating once it lies still. Behaviours hear of it (the balance behaviour lets go).
    /// </summary>
    public void Kill(PuppetKillSettings settings)
    {
        if (State != PuppetState.Alive) return;
        killSettings = settings;
        State = PuppetState.Dead;
        deadBlend = settings.killDuration <= 0f ? 1f : 0f;
        if (settings.enableAngularLimitsOnKill) AngularLimits = true;
        if (settings.enableInternalCollisionsOnKill) InternalCollisions = true;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            Scene.SafeInvoke(b, "OnPuppetKilled", b.OnPuppetKilled);
        }
        for (int i = 0; i < Muscles.Length; i++) Muscles[i].RigidBody.WakeUp();
        OnDeath?.Invoke();
    }

    public void Kill() => Kill(PuppetKillSettings.Default);

    /// <summary>Back to life (not from a permanent freeze).</summary>
    public void Resurrect()
    {
        if (State == PuppetState.Alive) return;
        if (State == PuppetState.Frozen && killSettings.freezePermanently) return;
        if (State == PuppetState.Frozen) SetKinematic(false);
        State = PuppetState.Alive;
        deadBlend = 0f;
    }

    void SetKinematic(bool k)
    {
        for (int i = 0; i < Muscles.Length; i++) Muscles[i].RigidBody.IsKinematic = k;
    }
}
