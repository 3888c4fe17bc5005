using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The vehicle package's registry of the player's cars: the car registered as the player's own vehicle
/// (it stays registered while it exists, driven or parked) and the car the player is driving now.
/// Both are forgotten when their car is destroyed; a new scene starts with neither. Each engine context keeps its own.
/// </summary>
public static class VehicleSceneManager
{
    /// <summary>One context's registered cars; also every enabled car (<see cref="VehicleController.All"/>).</summary>
    internal sealed class Registry
    {
        public VehicleController playerVehicle, activePlayerVehicle;
        public readonly List<VehicleController> all = new();
    }

    internal static Registry R => EngineContext.Current.Get<Registry>();

    /// <summary>The car registered as the player's own, or null.</summary>
    public static VehicleController PlayerVehicle => Alive(ref R.playerVehicle);

    /// <summary>The car the player drives now, or null.</summary>
    public static VehicleController ActivePlayerVehicle
    {
        get => Alive(ref R.activePlayerVehicle);
        set => R.activePlayerVehicle = value;
    }

    /// <summary>Makes <paramref name="vehicle"/> the player's own car (replacing any other).</summary>
    public static void RegisterPlayerVehicle(VehicleController vehicle)
    {
        if (vehicle is null || !vehicle) { Log.Warning("RegisterPlayerVehicle: no car given; nothing registered"); return; }
        R.playerVehicle = vehicle;
    }

    /// <summary>The player's own car goes away; a car that is being driven stays the active one until it is left.</summary>
    public static void DeregisterPlayerVehicle() => R.playerVehicle = null;

    /// <summary>Whether <paramref name="vehicle"/> is the registered player car.</summary>
    public static bool IsPlayerVehicle(VehicleController vehicle) => vehicle is not null && ReferenceEquals(PlayerVehicle, vehicle);

    internal static void Forget(VehicleController vehicle)
    {
        var r = R;
        if (ReferenceEquals(r.playerVehicle, vehicle)) r.playerVehicle = null;
        if (ReferenceEquals(r.activePlayerVehicle, vehicle)) r.activePlayerVehicle = null;
    }

    static VehicleController Alive(ref VehicleController v)
    {
        if (v is not null && !v) v = null;
        return v;
    }
}
