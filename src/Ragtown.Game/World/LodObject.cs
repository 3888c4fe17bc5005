using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.World;

/// <summary>
/// The level-of-detail component of a physics-heavy object (prop, pedestrian, zombie, player, traffic car). The LOD
/// grid refreshes its position, buckets it and asks it to decide every frame; the shared rule is that an object stays
/// simple unless an object that can wake others is within reach (the sum of both radii), and, while the camera
/// distance rule is on, it stays simple anyway beyond <see cref="KeepSimpleDistance"/> from the camera.
/// </summary>
public abstract class LodObject : Component
{
    /// <summary>
    /// What the level-of-detail objects of one engine share: the camera distance rule (it outlives scene loads, as
    /// the physics quality that sets it does), the preference it follows and the last identity handed out.
    /// </summary>
    sealed class Rules
    {
        public bool keepSimpleBasedOnPlayerDistance;
        public float keepSimpleDistance = 100f;
        public int activeCharacterBudget = HighQualityActiveCharacterBudget;
        public UserPreferences.IntPreference subscribedPhysicsQuality;
        public Action<int> applyPhysicsQuality;
        public int lastId;
    }

    static Rules R => EngineContext.Current.Get<Rules>();

    /// <summary>The camera distance rule is on (physics quality Normal).</summary>
    public static bool KeepSimpleBasedOnPlayerDistance { get => R.keepSimpleBasedOnPlayerDistance; set => R.keepSimpleBasedOnPlayerDistance = value; }
    /// <summary>Beyond this distance from the camera objects stay simple while the rule is on: half the render distance.</summary>
    public static float KeepSimpleDistance { get => R.keepSimpleDistance; set => R.keepSimpleDistance = value; }

    /// <summary>Characters whose puppets may run at once at physics quality Normal, and at High.</summary>
    public const int NormalQualityActiveCharacterBudget = 24, HighQualityActiveCharacterBudget = 48;

    /// <summary>
    /// How many characters may run their puppets at once: the nearest to the player wake first, the others stay simple
    /// (a character that cannot go simple yet, as one without balance, keeps its puppet and its place). Set by the
    /// physics quality, so that a denser crowd costs more animation, not more ragdolls.
    /// </summary>
    public static int ActiveCharacterBudget { get => R.activeCharacterBudget; set => R.activeCharacterBudget = Math.Max(0, value); }

    /// <summary>Unique identity of the object within its engine, used to skip itself in neighbour scans.</summary>
    public readonly int Id = Interlocked.Increment(ref R.lastId);
    /// <summary>World position cached by <see cref="UpdatePosition"/>.</summary>
    public Vector3 Position;
    public float RadiusForAffectingOthers = 1f;
    public bool CanAwakenOthers = true;
    /// <summary>The grid cell it is in this frame, or null (written by the LOD grid).</summary>
    public GridNode GridNode;

    protected Transform cachedTransform;
    internal bool pendingRemoval, warnedOutside;

    protected override void OnCreate()
    {
        cachedTransform = Transform;
        Position = cachedTransform.Position;
    }

    protected override void OnEnable()
    {
        var grid = LodController.Instance;
        if (grid) grid.RegisterObject(this);
    }

    protected override void OnDisable()
    {
        var grid = LodController.Instance;
        if (grid) grid.DeregisterObject(this);
    }

    /// <summary>Refreshes and returns the cached position.</summary>
    public virtual Vector3 UpdatePosition()
    {
        Position = (cachedTransform ?? Transform).Position;
        return Position;
    }

    /// <summary>The level-of-detail decision, taken after every object was bucketed, only for objects inside the grid.</summary>
    public abstract void UpdateWithGridNode();

    /// <summary>The camera position cached by the game controller this frame (the origin without one).</summary>
    public static Vector3 CameraPosition
    {
        get { var gc = GameController.Instance; return gc ? gc.mainCameraTransformPosition : Vector3.Zero; }
    }

    /// <summary>The camera forward direction cached by the game controller this frame (+z without one).</summary>
    public static Vector3 CameraForward
    {
        get { var gc = GameController.Instance; return gc ? gc.mainCameraTransformForward : Vector3.UnitZ; }
    }

    /// <summary>True when the object may be simple: beyond the camera distance (rule on), or with nothing near that wakes it.</summary>
    public bool TrySetSimple()
    {
        var rules = R;
        if (rules.keepSimpleBasedOnPlayerDistance && Vector3.DistanceSquared(Position, CameraPosition) > rules.keepSimpleDistance * rules.keepSimpleDistance) return true;
        var cell = GridNode;
        if (cell is null) return true;
        for (int i = 0; i < GridNode.NeighbourhoodSize; i++)
            if (IsCloseToAnotherLodObject(cell.Neighbour(i))) return false;
        return true;
    }

    /// <summary>Whether some other object in the cell can wake others and lies strictly within the sum of both radii.</summary>
    public bool IsCloseToAnotherLodObject(GridNode cell)
    {
        if (cell is null) return false;
        var list = cell.LodObjects;
        for (int i = 0; i < cell.LodObjectsCount; i++)
        {
            var o = list[i];
            if (o is null || o.Id == Id || !o.CanAwakenOthers || o.pendingRemoval) continue;
            float reach = RadiusForAffectingOthers + o.RadiusForAffectingOthers;
            if (Vector3.DistanceSquared(Position, o.Position) < reach * reach) return true;
        }
        return false;
    }

    // ---- physics quality ----

    /// <summary>
    /// Applies a physics quality: the camera distance rule is on exactly for Normal (0), and the distance is half the
    /// render distance preference; the budget of running puppets is the quality's. The graphics settings apply it
    /// whenever the physics quality is set.
    /// </summary>
    public static void ApplyPhysicsQuality(int physicsQuality) => Apply(R, physicsQuality);

    static void Apply(Rules rules, int physicsQuality)
    {
        rules.keepSimpleBasedOnPlayerDistance = physicsQuality == 0;
        rules.activeCharacterBudget = physicsQuality == 0 ? NormalQualityActiveCharacterBudget : HighQualityActiveCharacterBudget;
        int renderDistance = UserPreferences.RenderDistance?.CurrentValue ?? 200;
        rules.keepSimpleDistance = MathF.Max(0f, renderDistance) * 0.5f;
    }

    /// <summary>Follows the calling engine's physics quality preference from now on (the grid does it when it is made).</summary>
    internal static void SubscribePhysicsQuality()
    {
        UnsubscribePhysicsQuality();
        var rules = R;
        var pref = UserPreferences.PhysicsQuality;
        if (pref is null)
        {
            rules.keepSimpleBasedOnPlayerDistance = false;
            rules.keepSimpleDistance = 100f;
            rules.activeCharacterBudget = HighQualityActiveCharacterBudget;
            return;
        }
        // the handler holds its engine's rules: a change applies to them whichever flow reports it
        rules.applyPhysicsQuality ??= value => Apply(rules, value);
        rules.subscribedPhysicsQuality = pref;
        pref.ValueChanged += rules.applyPhysicsQuality;
        Apply(rules, pref.CurrentValue);
    }

    internal static void UnsubscribePhysicsQuality()
    {
        var rules = R;
        if (rules.subscribedPhysicsQuality is not null) rules.subscribedPhysicsQuality.ValueChanged -= rules.applyPhysicsQuality;
        rules.subscribedPhysicsQuality = null;
    }

    /// <summary>Angle in degrees between two directions, clamping the cosine; NaN for a zero-length direction.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return float.NaN;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * 57.29578f;
    }
}
