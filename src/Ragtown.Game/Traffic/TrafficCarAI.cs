namespace Ragtown.Game;

/// <summary>
/// The AI driver of a traffic car. First version: it only marks a car as a traffic car and is
/// switched off for good when the player takes the car over; driving along the traffic
/// network comes in a later version.
/// </summary>
public class TrafficCarAI : Component
{
    public Ragtown.Platform.Vehicles.VehicleController carController;
}
