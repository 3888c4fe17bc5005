using Ragtown.Platform.Core;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Marks a car as a traffic car; switched off for good when the player takes the car over.
/// It does not drive.
/// </summary>
public class TrafficCarAI : Component
{
    /// <summary>While false no traffic car may leave simplified movement (a debug option).</summary>
    public static bool CanCarsBecomeActive = true;

    public Ragtown.Platform.Vehicles.VehicleController carController;

    /// <summary>Whether the car glides in the cheap simple mode instead of being simulated.</summary>
    public bool UseSimpleMovement { get; set; }
}
