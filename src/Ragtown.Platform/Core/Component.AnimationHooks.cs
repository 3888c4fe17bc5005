namespace Ragtown.Platform.Core;

public abstract partial class Component
{
    /// <summary>
    /// Called after an animator on this object evaluated an update, with its root motion in
    /// <c>Animator.DeltaPosition</c> / <c>DeltaRotation</c>. A component that overrides this decides how
    /// the motion is applied; the animator then leaves its transform alone.
    /// </summary>
    protected internal virtual void OnAnimatorMove() { }

    /// <summary>An animation event raised by a clip played by an animator on this object.</summary>
    protected internal virtual void OnAnimationEvent(Animation.AnimationEvent e) { }
}
