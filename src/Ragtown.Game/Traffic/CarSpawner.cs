using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Fills the traffic network with cars when the game scene starts: each car at a free waypoint (any
/// but a segment's last), facing the next waypoint, of a random model and paint.
/// </summary>
public class CarSpawner : Component, Ragtown.Game.Ui.ICarCounts
{
    public const int MAX_ATTEMPTS = 10;
    public const string BodyRendererPath = "Chassis/Body";
    public const string NoFreePlaceWarning = "Could not spawn car because couldn't find unused segment and waypoint index combination";

    public CarTemplate[] carTemplates = Array.Empty<CarTemplate>();
    public MaterialWithCustomName[] carMaterials = Array.Empty<MaterialWithCustomName>();
    public int numberOfCarsToSpawn;
    public TrafficSystem trafficSystem;
    public readonly HashSet<int> usedSegmentAndWaypointIndices = new();

    /// <summary>Traffic cars in physical movement, for the debug overlay.</summary>
    public int ActiveCarCount => TrafficCarAI.ActiveCarCount;
    /// <summary>Traffic cars in simple movement, for the debug overlay.</summary>
    public int SimpleCarCount => TrafficCarAI.SimpleCarCount;

    /// <summary>The cars placed so far.</summary>
    public readonly List<TrafficCarAI> SpawnedCars = new();

    /// <summary>Key of a spawn place: segment index XOR (waypoint index shifted left by 16).</summary>
    public static int PlaceKey(int segmentIndex, int waypointIndex) => segmentIndex ^ (waypointIndex << 16);

    protected override void Start()
    {
        if (!trafficSystem) trafficSystem = Scene.FindObjectOfType<TrafficSystem>();
        if (!trafficSystem) { Log.Error("Traffic system could not be found."); return; }
        if (carTemplates == null || carTemplates.Length == 0) { Log.Warning("CarSpawner has no car templates; no traffic is placed."); return; }
        var segments = trafficSystem.Segments;
        if (segments.Count == 0) { Log.Warning("CarSpawner: the traffic network has no segment to place cars on."); return; }
        var random = Scene.Random;
        for (int car = 0; car < numberOfCarsToSpawn; car++)
        {
            bool placed = false;
            for (int attempt = 0; attempt < MAX_ATTEMPTS; attempt++)
            {
                int segmentIndex = random.Next(segments.Count);
                var segment = segments[segmentIndex];
                int waypointIndex = random.Next(trafficSystem.WaypointsOf(segment).Count - 1);
                int key = PlaceKey(segment.Index, waypointIndex);
                if (usedSegmentAndWaypointIndices.Contains(key)) continue;
                // the connectors of a crossing overlap: a place on top of a car already placed is taken too
                if (IsTaken(trafficSystem.WaypointsOf(segment)[waypointIndex].Position)) continue;
                SpawnCar(segment, waypointIndex);
                usedSegmentAndWaypointIndices.Add(key);
                placed = true;
                break;
            }
            if (!placed) Log.Warning(NoFreePlaceWarning);
        }
    }

    /// <summary>Closest distance (metres) between the places of two cars, so that no two bodies start inside each other.</summary>
    public const float MinimumSpacing = 6f;

    bool IsTaken(Vector3 place)
    {
        for (int i = 0; i < SpawnedCars.Count; i++)
        {
            var other = SpawnedCars[i];
            if (other && Vector3.DistanceSquared(other.Transform.Position, place) < MinimumSpacing * MinimumSpacing) return true;
        }
        return false;
    }

    /// <summary>Places one car of a random model and paint at a waypoint of a segment, facing the segment's next waypoint.</summary>
    public TrafficCarAI SpawnCar(TrafficSegment segment, int wayPointIndex)
    {
        var wps = trafficSystem.WaypointsOf(segment);
        if (wayPointIndex < 0 || wayPointIndex + 1 >= wps.Count)
        {
            Log.Warning($"CarSpawner: waypoint {wayPointIndex} of {segment?.Name} has no next waypoint; no car placed there.");
            return null;
        }
        var random = Scene.Random;
        var template = carTemplates[random.Next(carTemplates.Length)];
        var position = wps[wayPointIndex].Position;
        var dir = wps[wayPointIndex + 1].Position - position;
        dir.Y = 0f;
        var rotation = MathUtil.LookRotation(MathUtil.SafeNormalize(dir, Vector3.UnitZ));
        var clone = Scene.Instantiate(() =>
        {
            var o = template.Build();
            o.Name = template.Name;
            o.Transform.SetPositionAndRotation(position, rotation);
            return o;
        });
        var ai = clone.GetComponent<TrafficCarAI>();
        if (ai == null)
        {
            Log.Warning($"CarSpawner: template {template.Name} has no TrafficCarAI; the car stands parked.");
            return null;
        }
        ai.currentSegment = segment; // its first frame starts it on this segment
        ai.Enabled = true;
        if (carMaterials != null && carMaterials.Length > 0)
        {
            var paint = carMaterials[random.Next(carMaterials.Length)];
            var body = clone.Transform.Find(BodyRendererPath);
            if (body != null && body.SceneObject.TryGetComponent(out MeshRenderer renderer) && paint?.Material != null) renderer.Material = paint.Material;
        }
        SpawnedCars.Add(ai);
        return ai;
    }
}
