using Ragtown.Game.Settings;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>Colour and direction of the second directional light that the normal lighting quality adds.</summary>
    public static readonly Color FillLightColor = new(0.24f, 0.27f, 0.34f);

    /// <summary>
    /// The graphics settings service with the scene's cameras, the sun and a fill light from the
    /// opposite side, and the cheap stand-ins of the city's detailed materials (the windowed facade,
    /// the moving sea) for the simple environment quality.
    /// </summary>
    static GraphicsSettingsService BuildGraphicsSettings(City city, Light sun, params Camera[] cameras)
    {
        var fill = new SceneObject("FillLight");
        fill.Transform.Rotation = MathUtil.Euler(15f, 150f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Color = FillLightColor;
        fillLight.Shadows = false;
        fillLight.Enabled = false;

        var service = new SceneObject("GraphicsSettingsService").AddComponent<GraphicsSettingsService>();
        service.cameras.AddRange(cameras);
        service.mainDirectionalLight = sun;
        service.secondDirectionalLight = fillLight;
        service.mainLightIntensity = 1f;
        service.mainLightIntensityWhenSecondLightIsActive = 0.8f;

        var facade = city.BuildingRenderers.Count > 0 ? city.BuildingRenderers[0].Material : null;
        if (facade != null)
        {
            var plain = facade.Clone();
            plain.Name = facade.Name + " Simple";
            plain.Pattern = SurfacePattern.None;
            service.materialsWithVariants.Add(new GraphicsSettingsService.MaterialWithVariants(plain, facade));
        }
        var sea = city.OceanTiles.Count > 0 ? city.OceanTiles[0].GetComponent<MeshRenderer>()?.Material : null;
        if (sea != null)
        {
            var flat = sea.Clone();
            flat.Name = sea.Name + " Simple";
            flat.Pattern = SurfacePattern.None;
            service.materialsWithVariants.Add(new GraphicsSettingsService.MaterialWithVariants(flat, sea));
        }
        return service;
    }
}
