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
/// The player's own car and the shop's display car. On creation it reads the stored model ("carSkin") and
/// paint ("carMaterial"), puts the player's car at <see cref="carSpawnPoint"/> with them (posting
/// <see cref="Messages.SetCurrentCar"/> and registering it with the vehicle package as the player's
/// vehicle) and the same model and paint on the shop's stand. Changing the model replaces the car where
/// it stands (a model it already has is not rebuilt); changing the paint repaints every renderer whose
/// material is not a "Glass" one. A stored index outside the lists falls back to 0 and the store is rewritten.
/// </summary>
public class CarSkinController : Component
{
    public const string CarSkinKey = "carSkin", CarMaterialKey = "carMaterial";

    public Transform carSpawnPoint;
    public Transform shopCarSpawnPoint;
    public List<CarTemplate> CarTemplates = new(CarModels.Templates);
    public List<CarTemplate> ShopCarTemplates = new(CarModels.DisplayTemplates);
    public List<MaterialWithCustomName> CarMaterials = new(CarPaints.All);

    public SceneObject shopCar;
    public SceneObject playerCar;

    public int CarSkinIndex { get; set; }
    public int CarMaterialIndex { get; set; }

    /// <summary>The player's car's vehicle controller, or null.</summary>
    public VehicleController PlayerCarController => playerCar ? playerCar.GetComponent<VehicleController>() : null;

    protected override void OnCreate()
    {
        CarSkinIndex = StoredIndex(CarSkinKey, Math.Min(CarTemplates.Count, ShopCarTemplates.Count));
        CarMaterialIndex = StoredIndex(CarMaterialKey, CarMaterials.Count);
        UpdateGameCarSkin(CarSkinIndex);
        UpdateGameCarMaterial(CarMaterialIndex);
        UpdateShopCarSkin(CarSkinIndex);
        UpdateCarMaterial(shopCar, CarMaterialIndex);
    }

    /// <summary>A stored index, or 0 (stored back) when it is missing from the lists.</summary>
    static int StoredIndex(string key, int count)
    {
        int v = PrefsStore.GetInt(key, 0);
        if (v >= 0 && v < count) return v;
        Log.Warning($"Stored \"{key}\" {v} is outside the {count} choices; using 0");
        PrefsStore.SetInt(key, 0);
        PrefsStore.Save();
        return 0;
    }

    public void UpdateGameCarSkin(int index)
    {
        if ((uint)index >= (uint)CarTemplates.Count) { Log.Warning($"Car model {index} does not exist; kept the current one"); return; }
        CarSkinIndex = index;
        var template = CarTemplates[index];
        if (playerCar && playerCar.Name == template.Name)
        {
            Store(CarSkinKey, index);
            return;
        }
        Vector3 position; Quaternion rotation;
        if (playerCar) { position = playerCar.Transform.Position; rotation = playerCar.Transform.Rotation; }
        else if (carSpawnPoint != null) { position = carSpawnPoint.Position; rotation = carSpawnPoint.Rotation; }
        else { position = Vector3.Zero; rotation = Quaternion.Identity; }
        if (playerCar)
        {
            playerCar.SetActive(false);
            Destroy(playerCar);
            VehicleSceneManager.DeregisterPlayerVehicle();
        }
        var car = Scene.Instantiate(template.Build);
        car.Name = template.Name;
        car.Transform.SetPositionAndRotation(position, rotation);
        playerCar = car;
        var controller = car.GetComponent<VehicleController>();
        GlobalHub.Post(Messages.SetCurrentCar, controller);
        VehicleSceneManager.RegisterPlayerVehicle(controller);
        Store(CarSkinKey, index);
    }

    public void UpdateGameCarMaterial(int index)
    {
        if ((uint)index >= (uint)CarMaterials.Count) { Log.Warning($"Car paint {index} does not exist; kept the current one"); return; }
        CarMaterialIndex = index;
        UpdateCarMaterial(playerCar, index);
        Store(CarMaterialKey, index);
    }

    public void UpdateShopCarSkin(int index)
    {
        if ((uint)index >= (uint)ShopCarTemplates.Count) { Log.Warning($"Display car model {index} does not exist; kept the current one"); return; }
        var template = ShopCarTemplates[index];
        if (shopCar && shopCar.Name == template.Name) return;
        if (shopCar)
        {
            shopCar.SetActive(false);
            Destroy(shopCar);
        }
        var car = Scene.Instantiate(template.Build);
        car.Name = template.Name;
        if (shopCarSpawnPoint != null) car.Transform.SetPositionAndRotation(shopCarSpawnPoint.Position, shopCarSpawnPoint.Rotation);
        shopCar = car;
    }

    public void UpdateShopCarMaterial(int index) => UpdateCarMaterial(shopCar, index);

    /// <summary>Paints every renderer of <paramref name="car"/> whose material's name does not contain "Glass".</summary>
    public void UpdateCarMaterial(SceneObject car, int index)
    {
        if (!car) return;
        if ((uint)index >= (uint)CarMaterials.Count) { Log.Warning($"Car paint {index} does not exist; the car keeps its paint"); return; }
        var paint = CarMaterials[index].Material;
        var renderers = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
            if (r.Material is null || !r.Material.Name.Contains("Glass")) r.Material = paint;
    }

    static void Store(string key, int value)
    {
        // an absent key reads as 0: a first start with the default choices writes nothing
        if (PrefsStore.GetInt(key, 0) == value) return;
        PrefsStore.SetInt(key, value);
        PrefsStore.Save();
    }
}
