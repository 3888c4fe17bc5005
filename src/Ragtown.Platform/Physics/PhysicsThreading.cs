namespace Ragtown.Platform.Physics;

/// <summary>How a physics world steps: on the calling thread, on the library's worker threads, or chosen per step.</summary>
public enum PhysicsThreading
{
    /// <summary>Per step from the number of awake bodies: small worlds on the calling thread, large ones on the workers.</summary>
    Auto,
    SingleThreaded,
    MultiThreaded,
}
