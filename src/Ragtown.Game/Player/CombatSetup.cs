using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.Player;

/// <summary>Puts the fighting gear into the game scene: a gun and a few props on display near the menu bench, and the ammunition drops.</summary>
public static class CombatSetup
{
    /// <summary>Height above the ground at which props on display hover.</summary>
    public const float DisplayHeight = 1.1f;

    public static void AddToGameScene(Scene scene, City city)
    {
        var bench = city.Layout.MenuBench;
        var rot = bench.SeatPose.Rotation;
        var ground = bench.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 Spot(float ahead, float side) => ground + forward * ahead + right * side + new Vector3(0f, DisplayHeight, 0f);

        // the display row across the path in front of the bench, each facing the bench
        Face(CombatTemplates.Gun(Spot(3f, 0f), hover: true, scene), -forward);
        Face(CombatTemplates.Bat(Spot(3f, 2f), hover: true, scene), -forward);
        Face(CombatTemplates.Pipe(Spot(3f, -2f), hover: true, scene), -forward);
        Face(CombatTemplates.StopSign(Spot(3f, -4f), hover: true, scene), -forward);

        // a few crates to try the gun and the bat on, on the grass beyond the path
        var (crateSize, crateMass) = CityLayout.PropDimensions(PropKind.Crate);
        var target = Spot(7f, 0f) - new Vector3(0f, DisplayHeight, 0f);
        float half = crateSize.Y * 0.5f + 0.01f;
        Crate(scene, target + new Vector3(-0.45f, half, 0f), crateSize, crateMass);
        Crate(scene, target + new Vector3(0.45f, half, 0f), crateSize, crateMass);
        Crate(scene, target + new Vector3(0f, half * 3f, 0f), crateSize, crateMass);

        var pickups = new SceneObject("PickupController", null, scene).AddComponent<PickupController>();
        pickups.ammoBoxTemplate = () => CombatTemplates.AmmoBox();
        pickups.ammoBoxPickupAudioClip = GameSounds.PickupChime;

        // collected-box sounds go through the shared one-shot source
        if (scene.FindObjectOfType<OneShotAudio>(includeInactive: true) is null)
        {
            var audio = new SceneObject("OneShotAudio", null, scene);
            var source = audio.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.SpatialBlend = 0f;
            audio.AddComponent<OneShotAudio>().source = source;
        }
    }

    static void Crate(Scene scene, Vector3 position, Vector3 size, float mass)
    {
        var o = new SceneObject("TargetCrate", null, scene) { Layer = GameLayers.Prop, Tag = CityBuilder.PropTag };
        o.Transform.Position = position;
        var (mesh, material) = CityBuilder.PropLook(PropKind.Crate);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material;
        o.AddComponent<RigidBody>().Mass = mass;
        o.AddComponent<BoxCollider>().Size = size;
    }

    static void Face(SceneObject o, Vector3 direction) => o.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
}
