using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Desktop;

/// <summary>
/// Development keys for trying the cars: Insert puts a pedestrian on the road 30 m ahead of the car the
/// player drives, Home a crate 15 m ahead (nothing happens on foot); End, on foot, stops the nearest
/// traffic car and puts the player at its driver's door once it stands; Delete, on foot, a zombie 4 m behind the
/// player, hunting it; Page Down, on foot, a pedestrian standing 0.7 m ahead of the player with its back to it (to
/// punch); Page Up, on foot, a pedestrian 6 m ahead of the player and 2.5 m to its right, facing it, and a driverless car 22 m to the
/// pedestrian's side driving at it at 25 km/h (to see it brace and fall). The pedestrians these keys make are on the characters manager's list, so they look out for cars as
/// the crowd does.
/// </summary>
public static class DevObstacles
{
    public static void Update()
    {
        if (Input.GetKeyDown(Key.End)) HoldNearestTrafficCar();
        if (Input.GetKeyDown(Key.Delete)) ZombieBehindThePlayer();
        if (Input.GetKeyDown(Key.PageDown)) PedestrianAheadOfThePlayer();
        if (Input.GetKeyDown(Key.PageUp)) CarAtAPedestrian();
        if (!Input.GetKeyDown(Key.Insert) && !Input.GetKeyDown(Key.Home)) return;
        var car = VehicleSceneManager.ActivePlayerVehicle;
        var scene = SceneManager.ActiveScene;
        if (!car || scene == null) return;
        var fwd = car.Transform.Forward; fwd.Y = 0f;
        fwd = MathUtil.SafeNormalize(fwd, Vector3.UnitZ);
        var basePos = car.Transform.Position; basePos.Y = car.Transform.Position.Y;
        if (Input.GetKeyDown(Key.Insert))
        {
            var at = basePos + fwd * 30f;
            var c = CharacterFactory.Create(scene, CharacterAppearance.Pedestrians()[2], at, CharacterTypes.Pedestrian, MathUtil.Yaw(fwd) + 90f);
            CharactersManager.Instance?.RegisterCharacter(c);
            Log.Info($"Dev: a pedestrian on the road at {at}");
        }
        else
        {
            var at = basePos + fwd * 15f + Vector3.UnitY * 0.45f;
            var o = new SceneObject("DevCrate", null, scene) { Layer = GameLayers.Prop, Tag = CityBuilder.PropTag };
            o.Transform.SetPositionAndRotation(at, car.Transform.Rotation);
            var (mesh, material) = CityBuilder.PropLook(PropKind.Crate);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.Material = material;
            var (size, mass) = CityLayout.PropDimensions(PropKind.Crate);
            o.AddComponent<RigidBody>().Mass = mass;
            o.AddComponent<BoxCollider>().Size = size;
            Log.Info($"Dev: a crate at {at}");
        }
    }

    static void PedestrianAheadOfThePlayer()
    {
        var gc = GameController.Instance;
        var scene = SceneManager.ActiveScene;
        if (!gc || gc.GameStateManager?.CurrentState is not OnFootState || !gc.playerController || scene == null) return;
        var player = gc.playerController;
        var fwd = player.Transform.Forward; fwd.Y = 0f;
        fwd = MathUtil.SafeNormalize(fwd, Vector3.UnitZ);
        var at = player.Transform.Position + fwd * 0.7f;
        var c = CharacterFactory.Create(scene, CharacterAppearance.Pedestrians()[3], at, CharacterTypes.Pedestrian, MathUtil.Yaw(fwd));
        CharactersManager.Instance?.RegisterCharacter(c);
        Log.Info($"Dev: a pedestrian ahead of the player at {at}");
    }

    static void CarAtAPedestrian()
    {
        var gc = GameController.Instance;
        var scene = SceneManager.ActiveScene;
        if (!gc || gc.GameStateManager?.CurrentState is not OnFootState || !gc.playerController || scene == null) return;
        var player = gc.playerController;
        var fwd = player.Transform.Forward; fwd.Y = 0f;
        fwd = MathUtil.SafeNormalize(fwd, Vector3.UnitZ);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var at = player.Transform.Position + fwd * 6f + right * 2.5f; // beside the player in the camera's view
        var c = CharacterFactory.Create(scene, CharacterAppearance.Pedestrians()[4], at, CharacterTypes.Pedestrian, MathUtil.Yaw(-fwd));
        CharactersManager.Instance?.RegisterCharacter(c);
        var car = CarModels.Build(CarModels.All[0]);
        car.Transform.SetPositionAndRotation(at - right * 22f + Vector3.UnitY * 0.1f, MathUtil.LookRotation(right, Vector3.UnitY));
        car.CanControl = true; car.ExternallyControlled = true;
        car.StartEngine();
        car.SceneObject.AddComponent<DevDriver>().car = car;
        Log.Info($"Dev: a car driving at a pedestrian at {at}");
    }

    /// <summary>Holds a car at 25 km/h for six seconds, then brakes.</summary>
    sealed class DevDriver : Component
    {
        public VehicleController car;
        float time;

        protected override void FixedUpdate()
        {
            if (!car) return;
            time += Ragtown.Platform.Timing.Time.FixedDeltaTime;
            bool driving = time < 6f;
            car.ThrottleInput = driving && car.SpeedKmh < 25f ? 1f : 0f;
            car.BrakeInput = driving ? 0f : 1f;
        }
    }

    static void ZombieBehindThePlayer()
    {
        var gc = GameController.Instance;
        var manager = CharactersManager.Instance;
        if (!gc || gc.GameStateManager?.CurrentState is not OnFootState || !gc.playerController || !manager) return;
        var data = manager.characterData.Find(d => d.CharacterType == CharacterTypes.Zombie);
        if (data is null) return;
        var player = gc.playerController;
        var at = player.Transform.Position - 4f * player.Transform.Forward;
        if (CharacterSpawner.SpawnCharacterAtPosition(data.Template, at, 900) is ZombieAi zombie)
        {
            zombie.autoFindRandomGoal = false;
            zombie.SceneObject.AddComponent<DevHunt>().victim = player;
            Log.Info($"Dev: a zombie behind the player at {at}");
        }
    }

    /// <summary>Sets a fresh zombie on its victim in its first frames (a hunt planned before the zombie has started is forgotten).</summary>
    sealed class DevHunt : Component
    {
        public CharacterBase victim;
        int frames;

        protected override void Update()
        {
            var zombie = GetComponent<ZombieAi>();
            if (zombie && victim && zombie.TargetCharacter is null) zombie.HuntPedestrian(victim);
            if (++frames > 30) Destroy(this);
        }
    }

    static void HoldNearestTrafficCar()
    {
        var gc = GameController.Instance;
        if (!gc || gc.GameStateManager?.CurrentState is not OnFootState || !gc.playerController) return;
        var player = gc.playerController;
        // Distance is measured from the movement controller's transform when there is one,
        // otherwise from the player controller's own.
        var at = player.playerMovementController is not null ? player.playerMovementController.Transform.Position : player.Transform.Position;
        var car = TrafficCarHold.NearestDrivingCar(SceneManager.ActiveScene?.FindObjectOfType<CarSpawner>(), at);
        if (!car) { Log.Info("Dev: no traffic car to stop"); return; }
        TrafficCarHold.Hold(car, player);
    }
}
