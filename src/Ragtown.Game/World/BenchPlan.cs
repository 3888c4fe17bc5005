using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

/// <summary>A park bench; <see cref="YawDegrees"/> is the direction somebody sitting on it faces.</summary>
public readonly record struct BenchPlan(string Name, Vector3 Position, float YawDegrees)
{
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
    /// <summary>Where the hips of somebody sitting on the middle of the bench go, facing out.</summary>
    public Pose SeatPose => new(Position + new Vector3(0f, CityLayout.BenchSeatHeight, 0f) - Vector3.Transform(new Vector3(0f, 0f, 0.1f), Rotation), Rotation);
}
