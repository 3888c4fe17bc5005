using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// Runs the scene's puppets: in every fixed step, after the animators in physics mode, the inverse-kinematics
/// solvers, the muscle and pin targets from the animated pose and the behaviours; after the late updates the
/// drawn skeletons are blended towards the bodies by their mapping weight, and at the end of the frame the
/// animated pose is put back, so game code between frames always reads the animation.
/// </summary>
public sealed class PuppetSystem : SceneSystem
{
    /// <summary>After the animation system (-100), before the physics step.</summary>
    public override int Order => -50;

    readonly List<Puppet> puppets = new();
    readonly List<IPuppetSolver> solvers = new();
    PhysicsWorld world;

    public int Count => puppets.Count;
    public IReadOnlyList<Puppet> Puppets => puppets;

    protected internal override void OnAttach()
    {
        world = Scene.GetSystem<PhysicsWorld>();
        // the character's own carrier capsule never touches its ragdoll
        if (PuppetLayers.Carrier != PuppetLayers.Ragdoll)
            Physics.Physics.IgnoreLayerCollision(PuppetLayers.Carrier, PuppetLayers.Ragdoll);
    }

    internal void Register(Puppet p) { if (!puppets.Contains(p)) puppets.Add(p); }
    internal void Unregister(Puppet p) => puppets.Remove(p);
    internal void Register(IPuppetSolver s) { if (!solvers.Contains(s)) solvers.Add(s); }
    internal void Unregister(IPuppetSolver s) => solvers.Remove(s);

    protected internal override void BeforePhysicsStep(float dt)
    {
        for (int i = 0; i < puppets.Count; i++)
        {
            var p = puppets[i];
            try { p.FixedStep(world, dt); }
            catch (Exception e) { Log.Exception(e, $"puppet '{p.SceneObject?.Name}'"); }
        }
    }

    /// <summary>Solvers also run on the pose the animators wrote after the fixed steps, so the drawn pose has them.</summary>
    protected internal override void AfterFixedSteps()
    {
        for (int i = 0; i < solvers.Count; i++)
        {
            var s = solvers[i];
            if (!s.IsActive) continue;
            try { s.Solve(); }
            catch (Exception e) { Log.Exception(e, "inverse-kinematics solver"); }
        }
    }

    protected internal override void AfterLateUpdate()
    {
        for (int i = 0; i < puppets.Count; i++)
        {
            try { puppets[i].MapToBodies(); }
            catch (Exception e) { Log.Exception(e, $"puppet mapping '{puppets[i].SceneObject?.Name}'"); }
        }
    }

    protected internal override void EndOfFrame()
    {
        for (int i = 0; i < puppets.Count; i++) puppets[i].RestoreAnimatedPose();
    }
}

/// <summary>An inverse-kinematics solver run on the animated pose before the puppet reads its targets.</summary>
public interface IPuppetSolver
{
    bool IsActive { get; }
    void Solve();
}
