using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Builds the object trees of the car models:
/// <code>
/// [model name]      RigidBody, VehicleController, CarCameraSettings, CarCollisionBroadcaster, TrafficCarAI (off),
///                   VehicleCollisionEffects, TyreEffects, AudioSource
///   Chassis         the body's box colliders
///     Body          painted mesh ("Chassis/Body"), CarDeformation's dents go into a copy of its own
///       FrontBumper, RearBumper, LeftMirror, RightMirror   pieces that can come loose (drawn by the body while on)
///     Glass         windows and lamps ("Car Glass")
///   Wheels          the four VehicleWheel nodes (tops of the suspension): FL, FR, RL, RR
///   WheelModels     the four visible wheels
///   HoodCamera      (inactive) the first-person camera mount
///   DriverDoor      the trigger the player's reach finds, on the car's left
/// </code>
/// </summary>
public static class CarBuilder
{
    /// <summary>Suspension travel and the share of it the car's weight takes at rest.</summary>
    const float SuspensionTravel = 0.28f, RestCompression = 0.1f;

    // shared by every car of every engine: nothing changes it after it is made, and the solver reads it on its own threads
    static readonly PhysicsMaterial ChassisMaterial = new("Car Body") { DynamicFriction = 0.35f, StaticFriction = 0.4f, Bounciness = 0.1f };

    /// <summary>
    /// A driver's door is only there to be found by the player's reach trigger: it ignores every other layer, so
    /// that the physics world does not test it against the road and the car under it in every step.
    /// </summary>
    public static void ConfigureLayers()
    {
        for (int layer = 0; layer < 32; layer++)
            if (layer != GameLayers.Trigger && !Physics.GetIgnoreLayerCollision(GameLayers.DriverDoor, layer))
                Physics.IgnoreLayerCollision(GameLayers.DriverDoor, layer);
    }

    public static VehicleController BuildDrivable(CarModel m)
    {
        ConfigureLayers();
        var scene = Scene.Building ?? SceneManager.ActiveScene;
        using var batch = scene.BeginBatch();
        var root = new SceneObject(m.Name) { Layer = GameLayers.Car };
        var rb = root.AddComponent<RigidBody>();
        var chassis = BuildLook(m, root, out var wheelModels);
        AddChassisColliders(m, chassis.SceneObject);

        var car = root.AddComponent<VehicleController>();
        car.chassis = chassis;
        car.mass = m.Mass;
        car.centerOfMass = new Vector3(0f, m.Clearance + m.BodyHeight * 0.3f, 0.05f);
        car.maxSteerAngle = m.MaxSteerAngle;
        car.topSpeedKmh = m.TopSpeedKmh;
        car.airDragCoefficient = m.AirDrag;
        car.gearRatios = (float[])m.GearRatios.Clone();
        car.finalDriveRatio = m.FinalDrive;
        float scale = m.PeakTorque / 210f;
        car.torqueCurve = new[] { 140f * scale, 175f * scale, 200f * scale, 210f * scale, 205f * scale, 185f * scale, 150f * scale };
        car.brakeTorque = m.Mass * 9.81f * 0.25f * m.WheelRadius * 1.1f;
        car.handbrakeTorque = car.brakeTorque * 1.6f;
        car.antiRollStiffness = m.Mass * 8f;
        car.wheelLayerMask = LayerTable.Mask(LayerTable.Default, GameLayers.Ground, GameLayers.Building, GameLayers.Car, GameLayers.Prop);

        var wheelsParent = new SceneObject("Wheels", root) { Layer = GameLayers.Wheel };
        car.wheelsParent = wheelsParent;
        string[] names = { "FL", "FR", "RL", "RR" };
        float restLength = SuspensionTravel - RestCompression;
        float k = m.Mass * 9.81f * 0.25f / RestCompression;
        for (int i = 0; i < 4; i++)
        {
            var node = new SceneObject(names[i], wheelsParent) { Layer = GameLayers.Wheel };
            node.Transform.LocalPosition = WheelCentre(m, i) + new Vector3(0f, restLength, 0f);
            var w = node.AddComponent<VehicleWheel>();
            w.radius = m.WheelRadius;
            w.suspensionDistance = SuspensionTravel;
            w.spring = k;
            w.damper = 2f * 0.45f * MathF.Sqrt(k * m.Mass * 0.25f);
            bool front = i < 2;
            w.steered = front;
            w.driven = m.Drive == DriveLayout.AllWheels || (front ? m.Drive == DriveLayout.FrontWheels : m.Drive == DriveLayout.RearWheels);
            w.handbraked = !front;
            w.model = wheelModels[i];
            w.modelRestLocalPosition = wheelModels[i].LocalPosition;
            w.mirrorModel = (i & 1) != 0;
            car.wheels[i] = w;
        }

        root.AddComponent<CarCameraSettings>().TPSHeight = m.TPSHeight;
        var hood = new SceneObject("HoodCamera", root);
        hood.Transform.LocalPosition = DriverEye(m);
        hood.AddComponent<HoodCamera>();
        hood.SetActive(false);

        // the driver's door: the player's trigger volume finds the car through it
        var door = new SceneObject("DriverDoor", root) { Layer = GameLayers.DriverDoor };
        door.Transform.LocalPosition = new Vector3(-(m.Width * 0.5f + 0.5f), 0.9f, 0.3f);
        var doorTrigger = door.AddComponent<BoxCollider>();
        doorTrigger.Size = new Vector3(1.2f, 1.6f, 1.6f);
        doorTrigger.IsTrigger = true;

        // hits: sounds and sparks, tyre marks and smoke, the player-driven car's report of characters hit
        var audio = root.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 60f;
        var fx = root.AddComponent<VehicleCollisionEffects>();
        fx.audioSource = audio;
        CarSounds.Configure(fx);
        root.AddComponent<TyreEffects>().vehicle = car;
        var ai = root.AddComponent<TrafficCarAI>();
        ai.carController = car;
        ai.Enabled = false;
        TrafficCarRig.Fit(car, ai, m);
        var broadcaster = root.AddComponent<CarCollisionBroadcaster>();
        broadcaster.carController = car;
        broadcaster.carAi = ai;
        root.AddComponent<CarCharacterImpact>();
        SeatedDriver.AddTo(root, m, car);
        AddDeformation(m, root, car, chassis);
        return car;
    }

    /// <summary>Dents, loose pieces, smoke and the wrecked engine (CarDeformation).</summary>
    static void AddDeformation(CarModel m, SceneObject root, VehicleController car, Transform chassis)
    {
        CarDeformation.FineMeshes.Of(m);
        var dents = root.AddComponent<CarDeformation>();
        dents.model = m;
        dents.vehicle = car;
        dents.body = chassis.Find("Body").SceneObject.GetComponent<MeshRenderer>();
        dents.glass = chassis.Find("Glass").SceneObject.GetComponent<MeshRenderer>();
        for (int i = 0; i < CarBodyMesh.Pieces.Length; i++)
        {
            var kind = CarBodyMesh.Pieces[i];
            dents.pieces.Add(new CarDeformation.Piece { Kind = kind, Index = i, Renderer = dents.body.Transform.Find(kind.ToString()).SceneObject.GetComponent<MeshRenderer>() });
        }
    }

    public static Transform BuildDisplay(CarModel m)
    {
        var scene = Scene.Building ?? SceneManager.ActiveScene;
        using var batch = scene.BeginBatch();
        var root = new SceneObject(m.Name);
        BuildLook(m, root, out _);
        return root.Transform;
    }

    /// <summary>The chassis node with the body and glass renderers, and the wheel models under the root.</summary>
    static Transform BuildLook(CarModel m, SceneObject root, out Transform[] wheelModels)
    {
        var chassis = new SceneObject("Chassis", root) { Layer = root.Layer };
        var body = new SceneObject("Body", chassis) { Layer = root.Layer };
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = BodyMesh(m);
        br.Material = new Material("Car Paint", m.DefaultPaint);
        // bumpers and mirrors: the body's mesh draws them; each has a node of its own at its middle with its mesh on a
        // switched-off renderer, for when it comes off
        foreach (var kind in CarBodyMesh.Pieces)
        {
            var piece = new SceneObject(kind.ToString(), body) { Layer = root.Layer };
            piece.Transform.LocalPosition = CarBodyMesh.PieceCentre(m, kind);
            var pr = piece.AddComponent<MeshRenderer>();
            pr.Mesh = PieceMesh(m, kind);
            pr.Material = br.Material;
            pr.Enabled = false;
        }
        var glass = new SceneObject("Glass", chassis) { Layer = root.Layer };
        var gr = glass.AddComponent<MeshRenderer>();
        gr.Mesh = GlassMesh(m);
        gr.Material = new Material("Car Glass", Color.White);
        gr.CastShadows = false;

        var models = new SceneObject("WheelModels", root) { Layer = root.Layer };
        wheelModels = new Transform[4];
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            var wm = new SceneObject(names[i], models) { Layer = root.Layer };
            wm.Transform.LocalPosition = WheelCentre(m, i);
            if ((i & 1) != 0) wm.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
            var r = wm.AddComponent<MeshRenderer>();
            r.Mesh = WheelMesh(m);
            r.Material = new Material("Car Wheel", Color.White);
            wheelModels[i] = wm.Transform;
        }
        return chassis.Transform;
    }

    static void AddChassisColliders(CarModel m, SceneObject chassis)
    {
        float y0 = m.Clearance, y1 = m.Clearance + m.BodyHeight;
        var lower = chassis.AddComponent<BoxCollider>();
        lower.Size = new Vector3(m.Width, m.BodyHeight, m.Length);
        lower.Center = new Vector3(0f, (y0 + y1) * 0.5f, 0f);
        lower.Material = ChassisMaterial;
        float hl = m.Length * 0.5f;
        float c0 = -hl + m.Length * m.CabinStart, c1 = -hl + m.Length * m.CabinEnd;
        var cabin = chassis.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(m.Width - 0.3f, m.CabinHeight, (c1 - c0) * 0.85f);
        cabin.Center = new Vector3(0f, y1 + m.CabinHeight * 0.5f, (c0 + c1) * 0.5f);
        cabin.Material = ChassisMaterial;
    }

    /// <summary>Centre of wheel <paramref name="i"/> (FL, FR, RL, RR) with the car at rest.</summary>
    /// <summary>
    /// The driver's eye in the car's frame: in the left seat, under the roof, behind the windscreen's foot, so
    /// that the first-person view looks over the bonnet at the road instead of into the bonnet's paint.
    /// </summary>
    public static Vector3 DriverEye(CarModel m)
    {
        float hl = m.Length * 0.5f;
        float cabinBack = -hl + m.Length * m.CabinStart, windscreenFoot = -hl + m.Length * m.CabinEnd;
        float z = MathF.Max(cabinBack + 0.3f, windscreenFoot - 0.6f);
        return new Vector3(-m.Width * 0.22f, m.Clearance + m.BodyHeight + m.CabinHeight * 0.85f, z);
    }

    static Vector3 WheelCentre(CarModel m, int i)
    {
        float x = (i & 1) == 0 ? -m.Track * 0.5f : m.Track * 0.5f;
        float z = i < 2 ? m.Wheelbase * 0.5f : -m.Wheelbase * 0.5f;
        float shift = m.Style == CarBodyStyle.Pickup ? -0.1f : 0f;
        return new Vector3(x, m.WheelRadius, z + shift);
    }

    // The meshes of each model are made once for the process and shared by all its cars, in every engine: nothing
    // changes them after they are made (a car's paint is its renderer's material), and the locks make each once.
    static readonly Dictionary<CarModel, MeshData> bodies = new(), glasses = new(), wheelMeshes = new();
    static MeshData BodyMesh(CarModel m) { lock (bodies) return bodies.TryGetValue(m, out var v) ? v : bodies[m] = CarBodyMesh.Body(m); }
    static MeshData GlassMesh(CarModel m) { lock (glasses) return glasses.TryGetValue(m, out var v) ? v : glasses[m] = CarBodyMesh.Glass(m); }
    static MeshData WheelMesh(CarModel m) { lock (wheelMeshes) return wheelMeshes.TryGetValue(m, out var v) ? v : wheelMeshes[m] = CarBodyMesh.Wheel(m); }
    static readonly Dictionary<(CarModel, CarPiece), MeshData> pieceMeshes = new();
    static MeshData PieceMesh(CarModel m, CarPiece p) { lock (pieceMeshes) return pieceMeshes.TryGetValue((m, p), out var v) ? v : pieceMeshes[(m, p)] = CarBodyMesh.Piece(m, p); }
}
