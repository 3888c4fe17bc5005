namespace Ragtown.Platform.Core;

/// <summary>
/// A scene-wide service that takes part in the frame (physics world, tweens, animators, puppets).
/// One instance per type per scene, made on first <see cref="Scene.GetSystem{T}"/>; it dies with the scene.
/// Phases run in <see cref="Order"/> (lower first).
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; }
    public virtual int Order => 0;

    /// <summary>Called once, when the system joins its scene.</summary>
    protected internal virtual void OnAttach() { }
    /// <summary>After routines resumed (frame step 3): tweens advance here.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>In each fixed step after the components' fixed updates: animators in physics mode, puppet targets.</summary>
    protected internal virtual void BeforePhysicsStep(float dt) { }
    /// <summary>In each fixed step: the physics world step, contact and trigger callbacks, joint breaks.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>In each fixed step after the physics step.</summary>
    protected internal virtual void AfterPhysicsStep(float dt) { }
    /// <summary>After all fixed steps of the frame (animators in normal mode, root motion).</summary>
    protected internal virtual void AfterFixedSteps() { }
    /// <summary>After the late updates (frame step 6).</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>End of frame, after deferred destroys.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>The scene is being unloaded.</summary>
    protected internal virtual void OnUnload() { }
}
