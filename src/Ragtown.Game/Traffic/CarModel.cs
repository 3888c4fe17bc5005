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

namespace Ragtown.Game.Traffic;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveLayout { FrontWheels, RearWheels, AllWheels }

/// <summary>The shape of a car model's body.</summary>
public enum CarBodyStyle { Hatchback, Sedan, Pickup, Van, Sports }

/// <summary>
/// One drivable car model of the game: its object name (shown in the shop), its body and its driving
/// values. <see cref="CarModels"/> builds cars of it.
/// </summary>
public sealed class CarModel
{
    /// <summary>Object name of the cars built from it (the shop shows it).</summary>
    public string Name;
    public CarBodyStyle Style;
    public float Length, Width;
    /// <summary>Height of the body's underside above the ground with the car at rest.</summary>
    public float Clearance = 0.3f;
    /// <summary>Height of the lower body (bonnet line) above its underside.</summary>
    public float BodyHeight = 0.65f;
    /// <summary>Height of the roof above the bonnet line.</summary>
    public float CabinHeight = 0.6f;
    /// <summary>Cabin's start and end along the car, as shares of the length from the back (0) to the front (1).</summary>
    public float CabinStart = 0.2f, CabinEnd = 0.65f;
    public float WheelRadius = 0.32f;
    public float Wheelbase = 2.5f;
    public float Track = 1.5f;
    public float Mass = 1200f;
    public float TopSpeedKmh = 160f;
    public float MaxSteerAngle = 35f;
    public DriveLayout Drive = DriveLayout.FrontWheels;
    /// <summary>Peak engine torque in N·m (the curve's shape is shared).</summary>
    public float PeakTorque = 200f;
    public float[] GearRatios = { 3.3f, 2.1f, 1.5f, 1.15f, 0.92f };
    public float FinalDrive = 3.9f;
    public float AirDrag = 0.42f;
    /// <summary>Height of the third-person vehicle camera above this car.</summary>
    public float TPSHeight = 2.5f;
    public Color DefaultPaint = Color.White;

    /// <summary>
    /// Diameter of the circle the outer front wheel draws at full lock (metres): the usual kerb-to-kerb
    /// turning circle of a car with this wheelbase, track and steering lock.
    /// </summary>
    public float TurningCircle => 2f * (Wheelbase / MathF.Sin(MaxSteerAngle * MathUtil.Deg2Rad) + Track * 0.5f);

    public override string ToString() => Name;
}
