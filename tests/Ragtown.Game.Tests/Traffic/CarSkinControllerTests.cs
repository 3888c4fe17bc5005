/*
 * Checks how CarSkinController builds, swaps and paints the player's car and the display car in
 * the shop, and what it stores of those choices. Each test opens its own HeadlessHost and calls
 * Scene, which loads a small scene and runs one frame, so the controller has already placed both
 * cars when the asserts begin. Stored choices therefore have to be written before Scene is called.
 * Results are read from the controller, from PrefsStore and from the list of cars announced
 * through GlobalHub.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Tests;

public class CarSkinControllerTests
{
    /// <summary>
    /// CurrentCars keeps the announced cars in order, so a test can check both how often a car was
    /// announced and which one came last.
    /// </summary>
    sealed class Run
    {
        public CarSkinController Skins;
        public readonly List<VehicleController> CurrentCars = new();
    }

    /// <summary>
    /// Builds the scene in the load callback and then steps once. The spawn points are assigned
    /// after AddComponent, so they must be set before that first step, when the controller needs
    /// them.
    /// </summary>
    static Run Scene(HeadlessHost host)
    {
        var run = new Run();
        host.LoadScene(s =>
        {
            GlobalHub.Init();
            // Subscribed before the controller exists, so the announcement of the very first car
            // is recorded too.
            GlobalHub.Connect<VehicleController>(Messages.SetCurrentCar, c => run.CurrentCars.Add(c));
            VehicleTestKit.Track();
            var spawn = new SceneObject("Spawn");
            spawn.Transform.SetPositionAndRotation(new Vector3(3f, 0.05f, 4f), MathUtil.Euler(0f, 90f, 0f));
            var stand = new SceneObject("Stand");
            // Far from the spawn point, so the display car cannot touch the player's car or be
            // taken for it in a position check.
            stand.Transform.Position = new Vector3(0f, -40f, -600f);
            run.Skins = new SceneObject("CarSkinController").AddComponent<CarSkinController>();
            run.Skins.carSpawnPoint = spawn.Transform;
            run.Skins.shopCarSpawnPoint = stand.Transform;
        });
        host.Step();
        return run;
    }

    /// <summary>
    /// Returns the renderer's material itself, which lets tests compare by reference with the paint
    /// list. The child path must match the car's hierarchy.
    /// </summary>
    static Material BodyMaterial(SceneObject car) => car.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>().Material;
    static Material GlassMaterial(SceneObject car) => car.Transform.Find("Chassis/Glass").SceneObject.GetComponent<MeshRenderer>().Material;

    [Fact]
    public void A_first_start_puts_model_0_in_paint_0_at_the_spawn_point_and_on_the_stand_and_writes_nothing()
    {
        using var host = new HeadlessHost();
        var run = Scene(host);
        var car = run.Skins.playerCar;
        Assert.Equal(CarModels.All[0].Name, car.Name);
        Assert.Equal(CarModels.All[0].Name, run.Skins.shopCar.Name);
        // Compares X and Z only, which leaves the car free to settle in height.
        Assert.True(Vector2.Distance(new(3f, 4f), new(car.Transform.Position.X, car.Transform.Position.Z)) < 0.05f);
        Assert.Same(CarPaints.All[0].Material, BodyMaterial(car));
        Assert.Same(CarPaints.All[0].Material, BodyMaterial(run.Skins.shopCar));
        var controller = car.GetComponent<VehicleController>();
        // Exactly one announcement is allowed: the display car must not be posted as a current
        // car.
        Assert.Equal(new[] { controller }, run.CurrentCars);
        Assert.Same(controller, VehicleSceneManager.PlayerVehicle);
        Assert.Null(run.Skins.shopCar.GetComponent<VehicleController>()); // the display car has no physics
        Assert.False(PrefsStore.HasKey(CarSkinController.CarSkinKey));
        // the player's car carries a switched-off AI driver and the collision broadcaster
        Assert.False(car.GetComponent<TrafficCarAI>().Enabled);
        Assert.NotNull(car.GetComponent<CarCollisionBroadcaster>().carAi);
    }

    [Fact]
    public void A_new_model_replaces_the_car_where_it_stands_in_its_own_paint_and_the_same_model_is_kept()
    {
        using var host = new HeadlessHost();
        var run = Scene(host);
        // Paint 5 is applied first so that the later check can show the new model does not inherit
        // it.
        run.Skins.UpdateGameCarMaterial(5);
        var old = run.Skins.playerCar;
        // Moves the car well away from the spawn point at (3, 4); a replacement built there
        // instead of at the old car's place would fail the distance check.
        old.Transform.SetPositionAndRotation(new Vector3(20f, 0f, 30f), MathUtil.Euler(0f, 45f, 0f));
        host.Step();
        // Taken after the step, because the frame may have shifted the car, and before the swap
        // destroys it.
        var pose = (old.Transform.Position, old.Transform.Rotation);

        run.Skins.UpdateGameCarSkin(3);
        host.Step();
        var car = run.Skins.playerCar;
        Assert.True(old.IsDestroyed);
        Assert.Equal(CarModels.All[3].Name, car.Name);
        Assert.True(Vector3.Distance(pose.Position, car.Transform.Position) < 0.1f);
        Assert.True(MathUtil.Angle(pose.Rotation, car.Transform.Rotation) < 1f);
        Assert.NotSame(CarPaints.All[5].Material, BodyMaterial(car)); // the template's own paint until repainted
        // One announcement from the start plus one from the swap.
        Assert.Equal(2, run.CurrentCars.Count);
        Assert.Same(car.GetComponent<VehicleController>(), run.CurrentCars[1]);
        Assert.Same(car.GetComponent<VehicleController>(), VehicleSceneManager.PlayerVehicle);
        Assert.Equal(3, PrefsStore.GetInt(CarSkinController.CarSkinKey, -1));

        // choosing the model it already has rebuilds nothing and posts nothing
        run.Skins.UpdateGameCarSkin(3);
        Assert.Same(car, run.Skins.playerCar);
        Assert.Equal(2, run.CurrentCars.Count);
    }

    [Fact]
    public void Repainting_keeps_every_glass_material_and_the_shop_paint_is_not_stored()
    {
        using var host = new HeadlessHost();
        var run = Scene(host);
        var glass = GlassMaterial(run.Skins.playerCar);
        Assert.Contains("Glass", glass.Name);
        run.Skins.UpdateGameCarMaterial(2);
        Assert.Same(CarPaints.All[2].Material, BodyMaterial(run.Skins.playerCar));
        Assert.Same(glass, GlassMaterial(run.Skins.playerCar));
        // Passing true includes inactive children, so a hidden part left in the old paint is
        // caught as well.
        foreach (var r in run.Skins.playerCar.GetComponentsInChildren<MeshRenderer>(true))
            Assert.True(r.Material.Name.Contains("Glass") || ReferenceEquals(r.Material, CarPaints.All[2].Material), r.Name);
        Assert.Equal(2, PrefsStore.GetInt(CarSkinController.CarMaterialKey, -1));

        run.Skins.UpdateShopCarMaterial(6);
        Assert.Same(CarPaints.All[6].Material, BodyMaterial(run.Skins.shopCar));
        Assert.Contains("Glass", GlassMaterial(run.Skins.shopCar).Name);
        Assert.Equal(2, run.Skins.CarMaterialIndex);
        Assert.Equal(2, PrefsStore.GetInt(CarSkinController.CarMaterialKey, -1));
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 42)]
    public void Stored_choices_outside_the_lists_fall_back_to_0_and_the_store_is_rewritten(int skin, int paint)
    {
        using var host = new HeadlessHost();
        PrefsStore.SetInt(CarSkinController.CarSkinKey, skin);
        PrefsStore.SetInt(CarSkinController.CarMaterialKey, paint);
        PrefsStore.Save();
        var run = Scene(host);
        Assert.Equal(0, run.Skins.CarSkinIndex);
        Assert.Equal(0, run.Skins.CarMaterialIndex);
        Assert.Equal(CarModels.All[0].Name, run.Skins.playerCar.Name);
        // The default of -5 tells a missing key apart from a stored 0.
        Assert.Equal(0, PrefsStore.GetInt(CarSkinController.CarSkinKey, -5));
        Assert.Equal(0, PrefsStore.GetInt(CarSkinController.CarMaterialKey, -5));
        // Drops the values held in memory, so the next read shows what was really saved.
        PrefsStore.Reload();
        Assert.Equal(0, PrefsStore.GetInt(CarSkinController.CarSkinKey, -5)); // on disk too
        Assert.Contains(Log.Recent(), l => l.Message.Contains("outside the"));
    }

    [Fact]
    public void There_are_five_models_and_eight_named_paints_and_every_model_has_glass()
    {
        // The counts are lower bounds: adding a model or paint keeps this passing, while a
        // repeated name fails the checks below.
        Assert.True(CarModels.All.Count >= 5);
        Assert.True(CarPaints.All.Count >= 8);
        Assert.Equal(CarPaints.All.Count, CarPaints.All.Select(p => p.Name).Distinct().Count());
        Assert.Equal(CarModels.All.Count, CarModels.All.Select(m => m.Name).Distinct().Count());
        foreach (var m in CarModels.All) Assert.True(CarBodyMesh.Glass(m).TriangleCount > 10, m.Name);
    }
}
