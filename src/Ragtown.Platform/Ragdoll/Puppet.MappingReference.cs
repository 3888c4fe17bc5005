namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    /// <summary>
    /// The same mapping written bone by bone through the world-pose setters (every write re-marks the bone's whole
    /// subtree), and the restore through the separate local setters: the plain form the one-pass mapping is
    /// checked and measured against.
    /// </summary>
    internal void MapToBodiesBoneByBone() => Map(onePass: false);

    internal void RestoreAnimatedPoseBoneByBone()
    {
        if (!mappedThisFrame || rig is null) return;
        mappedThisFrame = false;
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalPosition = savedLocalPos[i];
            bones[i].LocalRotation = savedLocalRot[i];
        }
    }
}
