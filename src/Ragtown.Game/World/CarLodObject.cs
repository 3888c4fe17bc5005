using Ragtown.Game.Traffic;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.World;

/// <summary>
/// Level of detail of a traffic car: simple movement unless the car is near the camera or near
/// something that wakes others; a detailed car goes simple only with all four wheels down and two
/// seconds after its last switch. The same neighbourhood scan finds the car ahead and the person
/// ahead that the driver reads.
/// </summary>
public class CarLodObject : LodObject
{
    public const float PreventSwitchingDuration = 2.0f;
    public const float StayActiveDistanceFromCameraFront = 25.0f;
    public const float StayActiveDistanceFromCameraBack = 10.0f;
    public const float OtherLodObjectDetectionAngleThreshold = 20.0f;
    public const float CharacterDetectionDistance = 8.0f;
    public const float CarRadius = 4f;
    /// <summary>A car ahead counts as driving this car's way when the headings differ by less than this (degrees).</summary>
    public const float SameDirectionAngle = 60f;
    static readonly float SameDirectionCos = MathF.Cos(SameDirectionAngle * MathF.PI / 180f);

    public TrafficCarAI carAiRcc;
    public float lastSimpleSwitchTime = float.NegativeInfinity;
    public TrafficCarAI detectedCarAi;
    public float detectedCarAiDistance;
    public LodObject detectedCharacter;
    public bool useSimpleMovement;
    public float distanceToCameraSq;
    public Vector3 forward;

    protected override void OnCreate()
    {
        RadiusForAffectingOthers = CarRadius;
        CanAwakenOthers = true;
        carAiRcc ??= GetComponent<TrafficCarAI>();
        base.OnCreate();
    }

    /// <summary>
    /// The camera distance under which the car stays detailed: 25 m straight ahead of the camera,
    /// 17.5 m beside it, 10 m behind it (ground plane).
    /// </summary>
    public static float WeightedCameraDistance(Vector3 carPosition, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var d = new Vector2(carPosition.X - cameraPosition.X, carPosition.Z - cameraPosition.Z);
        var f = new Vector2(cameraForward.X, cameraForward.Z);
        float t = 1f;
        float dl = d.Length(), fl = f.Length();
        if (dl > 1e-6f && fl > 1e-6f)
        {
            float cos = Math.Clamp(Vector2.Dot(d, f) / (dl * fl), -1f, 1f);
            t = MathF.Min(1f, (1f + cos) * 0.5f);
        }
        return t < 0f ? StayActiveDistanceFromCameraBack
            : StayActiveDistanceFromCameraBack + (StayActiveDistanceFromCameraFront - StayActiveDistanceFromCameraBack) * t;
    }

    public override void UpdateWithGridNode()
    {
        detectedCarAi = null;
        detectedCharacter = null;
        useSimpleMovement = true;
        var driver = carAiRcc;

        var cam = CameraPosition;
        float weighted = WeightedCameraDistance(Position, cam, CameraForward);
        distanceToCameraSq = Vector3.DistanceSquared(Position, cam);
        if (distanceToCameraSq < weighted * weighted) useSimpleMovement = false;

        if (driver && !driver.useSimpleMovement)
        {
            if (Time.GameTime - lastSimpleSwitchTime < PreventSwitchingDuration || !driver.AllFourWheelOnGround) useSimpleMovement = false;
        }

        forward = cachedTransform.Forward;
        var cell = GridNode;
        float keepSq = KeepSimpleDistance * KeepSimpleDistance;
        float detectSq = CharacterDetectionDistance * CharacterDetectionDistance;
        for (int n = 0; n < GridNode.NeighbourhoodSize; n++)
        {
            var node = cell.Neighbour(n);
            if (node is null) continue;
            var list = node.LodObjects;
            for (int i = 0; i < node.LodObjectsCount; i++)
            {
                var o = list[i];
                if (o is null || o.Id == Id || o.pendingRemoval) continue;
                float a = Vector3.DistanceSquared(Position, o.Position);

                if (useSimpleMovement && o.CanAwakenOthers)
                {
                    float reach = CarRadius + o.RadiusForAffectingOthers;
                    // with the camera distance rule on, only a car within that distance of the camera is woken
                    if (a < reach * reach && (!KeepSimpleBasedOnPlayerDistance || distanceToCameraSq < keepSq)) useSimpleMovement = false;
                }

                if (o is CarLodObject otherCar)
                {
                    // the nearest car ahead that drives this way: a far car found first would hide a near
                    // one, and an oncoming or crossing car's speed says nothing about this car's lane
                    if (otherCar.carAiRcc && (detectedCarAi is null || a < detectedCarAiDistance * detectedCarAiDistance)
                        && IsAhead(o.Position) && Vector3.Dot(forward, otherCar.cachedTransform.Forward) > SameDirectionCos)
                    {
                        detectedCarAi = otherCar.carAiRcc;
                        detectedCarAiDistance = MathF.Sqrt(a);
                    }
                }
                else if (detectedCharacter is null && (o is CharacterLodObject || o is PlayerLodObject) && a < detectSq && IsAhead(o.Position))
                {
                    detectedCharacter = o;
                }
            }
        }

        // a car whose driver is off (taken over, parked) keeps whatever movement it has
        if (!driver || !driver.IsActiveAndEnabled) return;
        if (useSimpleMovement != driver.useSimpleMovement)
        {
            lastSimpleSwitchTime = Time.GameTime;
            driver.UseSimpleMovement = useSimpleMovement;
        }
    }

    bool IsAhead(Vector3 otherPosition)
    {
        float angle = AngleDegrees(forward, otherPosition - Position);
        return angle <= OtherLodObjectDetectionAngleThreshold; // NaN never passes
    }
}
