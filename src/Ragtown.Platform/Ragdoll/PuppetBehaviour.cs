using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// Base of the puppet's behaviours (on objects below the puppet). Every muscle collision and hit passes through
/// every behaviour; each raises its after-collision and after-hit events whether it is enabled or not, so
/// listeners decide from <see cref="Component.Enabled"/> whether a report counts.
/// </summary>
public abstract class PuppetBehaviour : Component
{
    public Puppet puppet;

    /// <summary>After this behaviour handled a muscle collision.</summary>
    public event Action<MuscleCollision> OnPostMuscleCollision;
    /// <summary>After this behaviour handled a hit from code.</summary>
    public event Action<MuscleHit> OnPostMuscleHit;

    /// <summary>Whether this behaviour applies a hit's force itself (otherwise the puppet does).</summary>
    protected internal virtual bool AppliesHitForce => false;

    protected internal override void OnCreate()
    {
        puppet ??= GetComponentInParent<Puppet>();
    }

    internal void HandleCollision(in MuscleCollision c)
    {
        if (IsActiveAndEnabled) PuppetBehaviourCalls.Invoke(this, "OnMuscleCollision", c, static (b, x) => b.OnMuscleCollision(x));
        OnPostMuscleCollision?.Invoke(c);
    }

    internal void HandleHit(in MuscleHit h)
    {
        if (IsActiveAndEnabled) PuppetBehaviourCalls.Invoke(this, "OnMuscleHit", h, static (b, x) => b.OnMuscleHit(x));
        OnPostMuscleHit?.Invoke(h);
    }

    /// <summary>A muscle of the puppet collided (called only while enabled).</summary>
    protected virtual void OnMuscleCollision(MuscleCollision collision) { }
    /// <summary>A muscle was hit from code (called only while enabled).</summary>
    protected virtual void OnMuscleHit(MuscleHit hit) { }
    /// <summary>Every physics step after the targets were read, before the muscles and pins are applied.</summary>
    protected internal virtual void OnPuppetFixedStep(float dt) { }
    /// <summary>The puppet's bodies came back into the world on the animated pose (object or mode switched on again).</summary>
    protected internal virtual void OnPuppetReactivated() { }
    /// <summary>The puppet was killed.</summary>
    protected internal virtual void OnPuppetKilled() { }
}

internal static class PuppetBehaviourCalls
{
    /// <summary>Runs a behaviour callback under the engine's error policy without a closure.</summary>
    public static void Invoke<T>(PuppetBehaviour b, string what, T arg, Action<PuppetBehaviour, T> call)
    {
        try { call(b, arg); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.SceneObject?.Name}'"); }
    }
}
