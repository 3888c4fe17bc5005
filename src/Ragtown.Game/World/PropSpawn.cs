using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

/// <summary>A loose prop: kind, centre of its box, heading, box size and mass (it becomes a dynamic body).</summary>
public readonly record struct PropSpawn(int Index, PropKind Kind, Vector3 Position, float YawDegrees, Vector3 Size, float Mass)
{
    public string Name => $"Prop_{Kind}_{Index}";
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
}
