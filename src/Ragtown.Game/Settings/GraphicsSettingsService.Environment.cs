using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Settings;

public partial class GraphicsSettingsService
{
    /// <summary>Objects with this tag are hidden by the simple environment quality.</summary>
    public const string UnimportantStaticTag = "UnimportantStatic";
    /// <summary>Renderers on objects of this name keep their material whatever the environment quality.</summary>
    public const string KeptRendererName = "Body";

    /// <summary>A cheap material and the detailed materials it stands in for.</summary>
    public sealed class MaterialWithVariants
    {
        public Material material;
        public readonly List<Material> variants = new();

        public MaterialWithVariants(Material material, params Material[] variants)
        {
            this.material = material;
            this.variants.AddRange(variants);
        }
    }

    List<SceneObject> taggedEnvironmentObjects;
    /// <summary>Renderer → the detailed material it had before the simple environment replaced it.</summary>
    readonly Dictionary<MeshRenderer, Material> originalMaterialsDictionary = new();

    public int SwappedRendererCount => originalMaterialsDictionary.Count;

    /// <summary>
    /// Simple (0): hides the objects tagged "UnimportantStatic" and gives every renderer whose
    /// material has a cheap replacement that replacement (renderers named "Body" excepted).
    /// Normal: shows them again and gives the swapped renderers their own materials back. Applied
    /// twice in a row, the simple quality keeps the first remembered material of each renderer.
    /// </summary>
    public void SetEnvironmentQuality(int value)
    {
        taggedEnvironmentObjects ??= Scene.FindObjectsWithTag(UnimportantStaticTag);
        foreach (var o in taggedEnvironmentObjects)
            if (o) o.SetActive(value != 0);

        if (value != 0)
        {
            foreach (var (renderer, material) in originalMaterialsDictionary)
                if (renderer) renderer.Material = material;
            bool any = originalMaterialsDictionary.Count > 0;
            originalMaterialsDictionary.Clear();
            if (any) MaterialsChanged();
        }
        else
        {
            bool any = false;
            foreach (var renderer in Scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            {
                var current = renderer.Material;
                if (current == null || renderer.SceneObject.Name == KeptRendererName) continue;
                foreach (var entry in materialsWithVariants)
                {
                    if (entry.material == null || !entry.variants.Contains(current)) continue;
                    originalMaterialsDictionary.TryAdd(renderer, current);
                    renderer.Material = entry.material;
                    any = true;
                }
            }
            if (any) MaterialsChanged();
        }
        CheckPreset();
    }
}
