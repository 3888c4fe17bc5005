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

/// <summary>
/// The game's car models and paints. <see cref="Build"/> makes a drivable car (the vehicle package's
/// controller, chassis body, four wheels, effects, driver's door, hood camera, collision broadcaster
/// and a switched-off traffic driver); <see cref="BuildDisplay"/> the same look without physics for the
/// shop's stand. Every car has the node path "Chassis/Body" for its painted body; windows and lamps use
/// a material named "Car Glass", which repainting keeps.
/// </summary>
public static class CarModels
{
    public static readonly IReadOnlyList<CarModel> All = new CarModel[]
    {
        new()
        {
            Name = "Hatchback", Style = CarBodyStyle.Hatchback, Length = 3.9f, Width = 1.75f,
            Clearance = 0.28f, BodyHeight = 0.62f, CabinHeight = 0.62f, CabinStart = 0.08f, CabinEnd = 0.66f,
            WheelRadius = 0.31f, Wheelbase = 2.45f, Track = 1.5f, Mass = 1100f, TopSpeedKmh = 165f,
            MaxSteerAngle = 36f, Drive = DriveLayout.FrontWheels, PeakTorque = 180f, TPSHeight = 2.4f,
            DefaultPaint = Color.FromHex("#c8342c"),
        },
        new()
        {
            Name = "Sedan", Style = CarBodyStyle.Sedan, Length = 4.6f, Width = 1.8f,
            Clearance = 0.28f, BodyHeight = 0.6f, CabinHeight = 0.6f, CabinStart = 0.24f, CabinEnd = 0.68f,
            WheelRadius = 0.33f, Wheelbase = 2.75f, Track = 1.55f, Mass = 1350f, TopSpeedKmh = 185f,
            MaxSteerAngle = 34f, Drive = DriveLayout.FrontWheels, PeakTorque = 240f, TPSHeight = 2.5f,
            GearRatios = new[] { 3.2f, 2.05f, 1.45f, 1.1f, 0.88f, 0.74f }, DefaultPaint = Color.FromHex("#2f5d9e"),
        },
        new()
        {
            Name = "Pickup", Style = CarBodyStyle.Pickup, Length = 5.1f, Width = 1.95f,
            Clearance = 0.38f, BodyHeight = 0.72f, CabinHeight = 0.7f, CabinStart = 0.42f, CabinEnd = 0.72f,
            WheelRadius = 0.38f, Wheelbase = 3.1f, Track = 1.65f, Mass = 1900f, TopSpeedKmh = 160f,
            MaxSteerAngle = 33f, Drive = DriveLayout.RearWheels, PeakTorque = 380f, AirDrag = 0.55f, TPSHeight = 3f,
            FinalDrive = 3.7f, DefaultPaint = Color.FromHex("#e0e0dc"),
        },
        new()
        {
            Name = "Van", Style = CarBodyStyle.Van, Length = 4.9f, Width = 1.95f,
            Clearance = 0.32f, BodyHeight = 0.7f, CabinHeight = 1.05f, CabinStart = 0.02f, CabinEnd = 0.8f,
            WheelRadius = 0.34f, Wheelbase = 3.0f, Track = 1.65f, Mass = 1800f, TopSpeedKmh = 150f,
            MaxSteerAngle = 34f, Drive = DriveLayout.FrontWheels, PeakTorque = 320f, AirDrag = 0.55f, TPSHeight = 3.2f,
            DefaultPaint = Color.FromHex("#f0c419"),
        },
        new()
        {
            Name = "Sports", Style = CarBodyStyle.Sports, Length = 4.3f, Width = 1.85f,
            Clearance = 0.22f, BodyHeight = 0.5f, CabinHeight = 0.48f, CabinStart = 0.22f, CabinEnd = 0.6f,
            WheelRadius = 0.33f, Wheelbase = 2.5f, Track = 1.6f, Mass = 1250f, TopSpeedKmh = 230f,
            MaxSteerAngle = 33f, Drive = DriveLayout.RearWheels, PeakTorque = 360f, AirDrag = 0.33f, TPSHeight = 2.2f,
            GearRatios = new[] { 3.0f, 2.0f, 1.45f, 1.12f, 0.9f, 0.75f }, FinalDrive = 3.7f,
            DefaultPaint = Color.FromHex("#1f1f24"),
        },
    };

    /// <summary>The model at <paramref name="index"/>, or the first one for an index outside the list.</summary>
    public static CarModel Get(int index) => (uint)index < (uint)All.Count ? All[index] : All[0];

    // The models and their templates are shared by every engine: data and build functions that nothing changes
    // after start-up.

    /// <summary>A template per model (index = skin index): each call builds a fresh drivable car at the origin.</summary>
    public static IReadOnlyList<CarTemplate> Templates { get; } = MakeTemplates(display: false);

    /// <summary>The display versions of <see cref="Templates"/>, same order.</summary>
    public static IReadOnlyList<CarTemplate> DisplayTemplates { get; } = MakeTemplates(display: true);

    static CarTemplate[] MakeTemplates(bool display)
    {
        var list = new CarTemplate[All.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var model = All[i];
            list[i] = new CarTemplate(model.Name, display ? () => BuildDisplay(model).SceneObject : () => Build(model).SceneObject);
        }
        return list;
    }

    /// <summary>A drivable car of <paramref name="model"/> standing on the ground at the origin, in its own paint.</summary>
    public static VehicleController Build(CarModel model) => CarBuilder.BuildDrivable(model);

    /// <summary>The look of <paramref name="model"/> without physics, for the shop's stand.</summary>
    public static Transform BuildDisplay(CarModel model) => CarBuilder.BuildDisplay(model);
}
