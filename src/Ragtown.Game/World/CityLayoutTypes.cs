using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

public enum PropKind { Crate, Barrel, Cone, Bin, Bench }

public enum StaticColliderKind { Ground, Kerb, Building, Park }

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A static box of the level for the physics (ground slabs, kerbs, building boxes).</summary>
public readonly record struct StaticBox(string Name, Bounds Box, StaticColliderKind Kind);

public readonly record struct TreePlan(Vector3 Position, float TrunkHeight, float CrownRadius, Color Crown);

/// <summary>A street lamp standing at <see cref="Position"/>; its arm reaches towards <see cref="YawDegrees"/>.</summary>
public readonly record struct LampPlan(Vector3 Position, float YawDegrees);

public readonly record struct OceanTilePlan(string Name, Vector3 Center, float Size);

/// <summary>A pair for the occlusion test: the building that hides and the one it hides (indices into the building list).</summary>
public readonly record struct OcclusionPairPlan(int Occluder, int Occludee);
