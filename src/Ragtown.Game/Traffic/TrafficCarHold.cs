using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Development aid for trying the take-over: holds a traffic car for the player. Its driver brakes to a
/// standstill; once the car stands, the player is put beside its driver's door, where E takes it over.
/// The hold ends when the car's driver is switched off (the player took the car) or when the player has
/// not taken it <see cref="HoldSeconds"/> after being put there; the driver then drives on.
/// </summary>
public sealed class TrafficCarHold : Component
{
    /// <summary>Below this speed (km/h) the held car counts as standing.</summary>
    public const float StandstillKmh = 0.5f;
    /// <summary>How long the car waits at the kerb for the player once the player is at its door (seconds).</summary>
    public const float HoldSeconds = 20f;

    public TrafficCarAI driver;
    public PlayerController player;
    /// <summary>Game time at which the player was put at the door; NaN until then.</summary>
    public float playerPlacedAt = float.NaN;

    public bool PlayerPlaced => !float.IsNaN(playerPlacedAt);

    /// <summary>The driving traffic car nearest to <paramref name="position"/> (ground distance), or null.</summary>
    public static TrafficCarAI NearestDrivingCar(CarSpawner spawner, Vector3 position)
    {
        if (!spawner) return null;
        TrafficCarAI best = null;
        float bestSq = float.MaxValue;
        var cars = spawner.SpawnedCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var ai = cars[i];
            if (!ai || !ai.Enabled) continue;
            var p = ai.Transform.Position;
            float dx = p.X - position.X, dz = p.Z - position.Z;
            float d = dx * dx + dz * dz;
            if (d < bestSq) { bestSq = d; best = ai; }
        }
        return best;
    }

    /// <summary>Holds <paramref name="ai"/>'s car for <paramref name="player"/> (an existing hold on it starts over).</summary>
    public static TrafficCarHold Hold(TrafficCarAI ai, PlayerController player)
    {
        if (!ai || !player) return null;
        var hold = ai.SceneObject.GetComponent<TrafficCarHold>() ?? ai.SceneObject.AddComponent<TrafficCarHold>();
        hold.driver = ai;
        hold.player = player;
        hold.playerPlacedAt = float.NaN;
        ai.hasToStop = true;
        Log.Info($"Dev: {ai.SceneObject.Name} stops for the player");
        return hold;
    }

    float SpeedKmh => driver.useSimpleMovement || !driver.carController
        ? MathF.Abs(driver.currentSpeed)
        : MathF.Abs(driver.carController.SpeedKmh);

    protected override void Update()
    {
        if (!driver || !driver.Enabled || !player) { Release(); return; }
        if (!PlayerPlaced)
        {
            if (SpeedKmh >= StandstillKmh) return;
            player.TeleportNextToCar(driver.Transform);
            playerPlacedAt = Time.GameTime;
            Log.Info($"Dev: the player at the driver's door of {driver.SceneObject.Name}");
            return;
        }
        if (Time.GameTime - playerPlacedAt >= HoldSeconds) Release();
    }

    void Release()
    {
        if (driver) driver.hasToStop = false;
        Destroy(this);
    }
}
