using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Animation;

/// <summary>
/// Runs the scene's animators: normal ones once per frame after the fixed steps, physics-mode ones
/// inside every fixed step before the puppets read their targets (a low <see cref="Order"/>).
/// Culled animators are skipped.
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    public override int Order => -100;

    readonly List<Animator> animators = new();
    int iterating;
    bool dirty;

    public int Count => animators.Count;
    /// <summary>Animators evaluated in the last pass (all modes of the last frame or fixed step).</summary>
    public int EvaluatedLastPass { get; private set; }

    internal void Register(Animator a)
    {
        if (a.registered) return;
        a.registered = true;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.registered) return;
        a.registered = false;
        if (iterating > 0) { dirty = true; return; }
        animators.Remove(a);
    }

    protected internal override void BeforePhysicsStep(float dt) => Run(AnimatorUpdateMode.AnimatePhysics, dt);
    protected internal override void AfterFixedSteps() => Run(AnimatorUpdateMode.Normal, Time.DeltaTime);

    void Run(AnimatorUpdateMode mode, float dt)
    {
        int n = animators.Count, evaluated = 0;
        iterating++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (!a.registered || a.UpdateMode != mode || !a.IsActiveAndEnabled) continue;
                try
                {
                    int before = a.EvaluationCount;
                    a.Tick(dt);
                    if (a.EvaluationCount != before) evaluated++;
                }
                catch (Exception e) { Log.Exception(e, $"animator on '{a.SceneObject?.Name}'"); }
            }
        }
        finally { iterating--; }
        EvaluatedLastPass = evaluated;
        if (dirty && iterating == 0)
        {
            dirty = false;
            animators.RemoveAll(static a => !a.registered);
        }
    }
}
