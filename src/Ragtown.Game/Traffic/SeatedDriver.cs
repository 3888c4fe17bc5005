using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// On every drivable car: the figure in the driver's seat. It is only drawn (bones with renderers, no bodies, no
/// colliders): seated, both hands on a steering wheel that turns with the car's steering, the head turning into the
/// curve. A traffic car gets a random pedestrian at its first frame; the player's figure is put in by
/// <see cref="SeatedDrivers"/> when the player gets in and taken out on leaving. With the
/// <see cref="UserPreferences.SeatedDriversEnabled"/> preference off nobody is seated.
/// </summary>
public class SeatedDriver : Component
{
    /// <summary>Steering wheel turn (degrees) at full lock, and the head's turn into the curve.</summary>
    public const float WheelTurnAtFullLock = 120f, HeadTurnAtFullLock = 28f;
    /// <summary>The seat node's name under the car root.</summary>
    public const string SeatName = "DriverSeat";

    /// <summary>Where the figure's root sits (the floor under the driver's hips, facing the car's front).</summary>
    public Transform seat;
    /// <summary>The wheel's hub, in front of the seat; turned about its own z.</summary>
    public Transform steeringWheel;
    public VehicleController vehicle;
    /// <summary>The car's model: its body with open windows is drawn while somebody sits.</summary>
    public CarModel model;

    /// <summary>The seated figure, or null.</summary>
    public SceneObject Figure { get; private set; }
    public HumanoidRig Rig { get; private set; }
    /// <summary>What the seated figure looks like (null when nobody sits).</summary>
    public CharacterAppearance Look { get; private set; }
    /// <summary>True while the figure is the player's.</summary>
    public bool IsPlayer { get; private set; }
    public bool IsOccupied => Figure is not null && !Figure.IsDestroyed;

    /// <summary>The steering wheel's current turn (degrees, positive to the right) and the head's yaw.</summary>
    public float WheelAngle { get; private set; }
    public float HeadYaw { get; private set; }

    /// <summary>How much of the windows' colour is kept while somebody sits behind them (the rest lets the figure show).</summary>
    public const float SeatedGlassOpacity = 0.55f;

    readonly Pose pose = new();
    MeshRenderer glass, body;
    Material clearGlass, ownGlass;
    MeshData closedBody;

    /// <summary>The open-window bodies of one engine, one per model, made when first needed.</summary>
    sealed class OpenBodies
    {
        public readonly Dictionary<CarModel, MeshData> byModel = new();
        /// <summary>The see-through copy of each glass material, shared by the cars that use it.</summary>
        public readonly Dictionary<Material, Material> seeThroughGlass = new();
    }

    static Material SeeThroughGlass(Material clear)
    {
        var glasses = EngineContext.Current.Get<OpenBodies>().seeThroughGlass;
        lock (glasses)
        {
            if (glasses.TryGetValue(clear, out var m)) return m;
            var c = clear.Color;
            return glasses[clear] = new Material(clear.Name, new Color(c.R, c.G, c.B, SeatedGlassOpacity));
        }
    }

    static MeshData OpenBody(CarModel m)
    {
        var bodies = EngineContext.Current.Get<OpenBodies>().byModel;
        lock (bodies) return bodies.TryGetValue(m, out var mesh) ? mesh : bodies[m] = CarBodyMesh.Body(m, openWindows: true);
    }
    Quaternion leftUpperBase, rightUpperBase, headBase;
    float shownSteer = float.NaN;

    /// <summary>Adds the seat, the steering wheel and the component to a car built from <paramref name="m"/>.</summary>
    public static SeatedDriver AddTo(SceneObject root, CarModel m, VehicleController car)
    {
        float hl = m.Length * 0.5f;
        float c0 = -hl + m.Length * m.CabinStart, c1 = -hl + m.Length * m.CabinEnd;
        var seat = new SceneObject(SeatName, root) { Layer = root.Layer };
        // the driver sits on the left, the hips a little behind the cabin's middle, the seat cushion at the sills
        seat.Transform.LocalPosition = new Vector3(-MathF.Min(0.38f, m.Width * 0.22f), m.Clearance + 0.02f, c0 + (c1 - c0) * 0.38f);
        var wheel = new SceneObject("SteeringWheel", seat) { Layer = root.Layer };
        wheel.Transform.LocalPosition = new Vector3(0f, m.BodyHeight + 0.12f, 0.58f);
        wheel.Transform.LocalRotation = MathUtil.Euler(-65f, 0f, 0f);
        var rim = wheel.AddComponent<MeshRenderer>();
        rim.Mesh = MeshData.Cylinder;
        rim.Material = CharacterBuilder.MaterialFor(new Color(0.08f, 0.08f, 0.09f), "Steering Wheel");
        rim.LocalOffset = Matrix4x4.CreateScale(0.36f, 0.015f, 0.36f);
        rim.CastShadows = false;
        // a spoke, so that the turn shows
        var spoke = wheel.AddComponent<MeshRenderer>();
        spoke.Mesh = MeshData.Box;
        spoke.Material = CharacterBuilder.MaterialFor(new Color(0.55f, 0.55f, 0.58f), "Steering Wheel Spoke");
        spoke.LocalOffset = Matrix4x4.CreateScale(0.05f, 0.035f, 0.3f) * Matrix4x4.CreateTranslation(0f, 0.01f, 0f);
        spoke.CastShadows = false;
        var driver = root.AddComponent<SeatedDriver>();
        driver.seat = seat.Transform;
        driver.steeringWheel = wheel.Transform;
        driver.vehicle = car;
        driver.model = m;
        return driver;
    }

    /// <summary>True unless the seated-driver preference is set off (an unset slot counts as on).</summary>
    public static bool FeatureEnabled => (UserPreferences.SeatedDriversEnabled?.CurrentValue ?? 1) != 0;

    protected override void Start()
    {
        // a traffic car starts with a driver; the player's own car (its AI off) waits for the player
        if (IsOccupied || !FeatureEnabled) return;
        var ai = GetComponent<TrafficCarAI>();
        if (ai is null || !ai.Enabled) return;
        var look = CharacterPresenter.Deal(CharacterTypes.Pedestrian, out _);
        if (look is not null) Seat(look, player: false);
    }

    /// <summary>Height (m) of the hip joints over the seat cushion.</summary>
    const float HipsOverCushion = 0.12f;

    /// <summary>Puts a figure with <paramref name="look"/> in the seat (replacing whoever sat there).</summary>
    public void Seat(CharacterAppearance look, bool player)
    {
        Clear();
        if (look is null || seat is null) return;
        Look = look;
        IsPlayer = player;
        Figure = CharacterBuilder.Create(player ? "SeatedPlayer" : "SeatedDriver", look, parent: seat.SceneObject);
        // made at the world's origin: moved onto the seat
        Figure.Transform.LocalPosition = Vector3.Zero;
        Figure.Transform.LocalRotation = Quaternion.Identity;
        Figure.Layer = SceneObject.Layer;
        Rig = Figure.GetComponent<HumanoidRig>();
        for (int i = 0; i < Rig.Bones.Length; i++)
        {
            var rs = new List<MeshRenderer>();
            Rig.Bones[i].SceneObject.GetComponents(rs);
            foreach (var r in rs) r.CastShadows = false;
        }
        AnimationLibrary.Get(AnimationLibrary.SeatedIdles[0]).Sample(0f, pose);
        // hands up and forward to the rim: the upper arms forward and a little in, the elbows bent
        pose[HumanBone.LeftUpperArm] = leftUpperBase = MathUtil.Euler(-58f, 0f, -12f);
        pose[HumanBone.RightUpperArm] = rightUpperBase = MathUtil.Euler(-58f, 0f, 12f);
        pose[HumanBone.LeftForearm] = MathUtil.Euler(-38f, 0f, 0f);
        pose[HumanBone.RightForearm] = MathUtil.Euler(-38f, 0f, 0f);
        pose[HumanBone.Spine] = MathUtil.Euler(-6f, 0f, 0f);
        pose[HumanBone.Chest] = MathUtil.Euler(0f, 0f, 0f);
        pose[HumanBone.Head] = headBase = MathUtil.Euler(4f, 0f, 0f);
        // the clip sits on a bench, the shins hanging to the ground: at the wheel the legs stretch forward to the
        // pedals, so that the figure sits low on the cushion with its head under even a sports car's roof
        pose[HumanBone.LeftShin] = Quaternion.Identity;
        pose[HumanBone.RightShin] = Quaternion.Identity;
        Rig.ApplyPose(pose);
        float hips = Figure.Transform.InverseTransformPoint(Rig[HumanBone.Hips].Position).Y;
        Figure.Transform.LocalPosition = new Vector3(0f, HipsOverCushion - hips, 0f);
        // a tall figure in a low car sinks into the cushion until its head (hair and hat included) clears the roof
        if (model is not null)
        {
            float roof = model.Clearance + model.BodyHeight + model.CabinHeight - RoofMargin;
            float over = HeadTop() - roof;
            if (over > 0f) Figure.Transform.LocalPosition -= new Vector3(0f, MathF.Min(over, HipsOverCushion), 0f);
        }
        // the rim between the hands
        if (steeringWheel is not null)
            steeringWheel.LocalPosition = seat.InverseTransformPoint((Rig[HumanBone.LeftHand].Position + Rig[HumanBone.RightHand].Position) * 0.5f);
        SeeThroughWindows(true);
        shownSteer = float.NaN;
        Follow();
    }

    /// <summary>Room (m) kept between the top of a seated head and the roof.</summary>
    const float RoofMargin = 0.04f;

    /// <summary>The top of what the head carries (face, hair, hat), in the car's frame.</summary>
    float HeadTop()
    {
        float top = float.MinValue;
        var list = new List<MeshRenderer>();
        Rig[HumanBone.Head].SceneObject.GetComponentsInChildren(list);
        foreach (var r in list)
        {
            if (r.Mesh is null) continue;
            var b = r.WorldBounds;
            // the box's eight corners in the car's frame: the car may stand on a slope
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                top = MathF.Max(top, Transform.InverseTransformPoint(corner).Y);
            }
        }
        return top == float.MinValue ? Transform.InverseTransformPoint(Rig[HumanBone.Head].Position).Y : top;
    }

    /// <summary>Takes the figure out (nothing when the seat is empty).</summary>
    public void Clear()
    {
        if (Figure is not null && !Figure.IsDestroyed) EngineObject.Destroy(Figure);
        Figure = null; Rig = null; Look = null; IsPlayer = false;
        SeeThroughWindows(false);
        WheelAngle = 0f; HeadYaw = 0f;
        if (steeringWheel is not null) steeringWheel.LocalRotation = MathUtil.Euler(-65f, 0f, 0f);
    }

    /// <summary>
    /// The windows let the seated figure show from outside: while somebody sits, the car's glass renderer draws with
    /// a see-through copy of its material (one per material, shared); the original comes back when the seat is empty.
    /// </summary>
    void SeeThroughWindows(bool seeThrough)
    {
        glass ??= Transform.Find("Chassis/Glass")?.SceneObject.GetComponent<MeshRenderer>();
        body ??= Transform.Find("Chassis/Body")?.SceneObject.GetComponent<MeshRenderer>();
        if (body is not null && model is not null)
        {
            // a dented car draws its own copies of both bodies (CarDeformation)
            var dents = GetComponent<CarDeformation>();
            if (seeThrough && closedBody is null) { closedBody = body.Mesh; body.Mesh = dents?.OpenBody ?? OpenBody(model); }
            else if (!seeThrough && closedBody is not null)
            {
                if (ReferenceEquals(body.Mesh, OpenBody(model)) || (dents?.OpenBody is { } own && ReferenceEquals(body.Mesh, own))) body.Mesh = dents?.ClosedBody ?? closedBody;
                closedBody = null;
            }
        }
        if (glass is null) return;
        if (seeThrough)
        {
            if (ownGlass is not null && ReferenceEquals(glass.Material, ownGlass)) return;
            clearGlass = glass.Material;
            if (clearGlass is null) return;
            ownGlass = SeeThroughGlass(clearGlass);
            glass.Material = ownGlass;
        }
        else if (ownGlass is not null && ReferenceEquals(glass.Material, ownGlass))
        {
            glass.Material = clearGlass;
        }
    }

    protected override void LateUpdate()
    {
        if (Rig is null) return;
        Follow();
    }

    /// <summary>The wheel, the hands and the head follow the car's steering (only when it changed).</summary>
    void Follow()
    {
        if (Rig is null || Rig.IsDestroyed) { Rig = null; return; }
        float max = vehicle ? MathF.Max(1f, vehicle.maxSteerAngle) : 35f;
        float steer = vehicle ? Math.Clamp(vehicle.SteerAngle / max, -1f, 1f) : 0f;
        if (steer == shownSteer) return;
        shownSteer = steer;
        WheelAngle = steer * WheelTurnAtFullLock;
        HeadYaw = steer * HeadTurnAtFullLock;
        // the wheel turns clockwise seen from the seat for a right turn: about its own up axis (the column)
        if (steeringWheel is not null) steeringWheel.LocalRotation = MathUtil.Euler(-65f, 0f, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -WheelAngle * MathUtil.Deg2Rad);
        // the hands go round with the rim: the hand on the rising side lifts, the other drops
        float lift = steer * 22f;
        Rig[HumanBone.LeftUpperArm].LocalRotation = leftUpperBase * MathUtil.Euler(-lift, 0f, 0f);
        Rig[HumanBone.RightUpperArm].LocalRotation = rightUpperBase * MathUtil.Euler(lift, 0f, 0f);
        Rig[HumanBone.Head].LocalRotation = MathUtil.Euler(0f, -HeadYaw, 0f) * headBase;
    }

    protected override void OnDestroy() => Clear();
}
