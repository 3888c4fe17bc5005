/*
 * Loads the full game in two hosts in one process and checks that neither reaches into the other.
 * The host made last is the current one, so static lookups such as SceneManager.ActiveScene answer
 * for b, except inside a.Enter(). The test changes the material quality within that scope,
 * confirms it there, and then looks for traces of it in b.
 */
using Ragtown.Game.Characters;
using Ragtown.Game.Settings;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Tests;

/// <summary>Two game engines in one process: each keeps its own scene services and its own copy of the content it draws.</summary>
public class WorldTwoEnginesTests
{
    /// <summary>
    /// Inactive renderers are included, so a hidden object cannot hide a shared or changed
    /// material.
    /// </summary>
    static List<MeshRenderer> Renderers(Scene scene) => scene.FindObjectsOfType<MeshRenderer>(includeInactive: true);

    [Fact]
    public void One_engines_material_quality_and_scene_services_leave_the_other_engines_game_scene_alone()
    {
        using var a = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(a);
        a.Step();
        var sceneA = SceneManager.ActiveScene;
        using var b = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(b);
        b.Step();
        var sceneB = SceneManager.ActiveScene;
        Assert.NotSame(sceneA, sceneB);

        // Within this block static services resolve to engine a; leaving it makes b current again,
        // which the assertions after it depend on.
        using (a.Enter())
        {
            Assert.Same(sceneA, SceneManager.ActiveScene);
            Assert.Same(sceneA, CharactersManager.Instance.Scene);
            Assert.Same(sceneA, CharacterAppearanceController.Instance.Scene);
            Assert.Same(sceneA, LodController.Instance.Scene);
            Assert.Same(sceneA, PedestrianAudioService.Instance.Scene);
            // A newly generated layout must still yield the very mesh the scene navigates on, so
            // it comes from this engine's store and is not built again.
            Assert.Same(sceneA.GetSystem<NavigationSystem>().Mesh, CityNavMesh.GetOrBuild(CityLayout.Generate()));

            // the unlit material quality chosen in this engine only, as the settings screen sets it
            Ragtown.Game.Preferences.UserPreferences.MaterialQuality.CurrentValue = 2;
            var pedestrian = CharactersManager.Instance.Characters.First(c => c.CharacterType == CharacterTypes.Pedestrian);
            Assert.All(pedestrian.Transform.Root.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(MaterialShader.Unlit, r.Material.Shader));
            Assert.Equal(MaterialShader.Unlit, CityBuilder.PropLook(PropKind.Crate).material.Shader);
            Assert.Contains(CarPaints.All, p => p.Material.Shader == MaterialShader.Unlit);
        }

        Assert.Same(sceneB, CharactersManager.Instance.Scene);
        Assert.Same(sceneB, LodController.Instance.Scene);
        Assert.NotSame(sceneA.GetSystem<NavigationSystem>().Mesh, sceneB.GetSystem<NavigationSystem>().Mesh);
        // A renderer without a material counts as Normal, so it passes instead of failing on null.
        Assert.All(Renderers(sceneB), r => Assert.NotEqual(MaterialShader.Unlit, r.Material?.Shader ?? MaterialShader.Normal));
        Assert.All(CarPaints.All, p => Assert.NotEqual(MaterialShader.Unlit, p.Material.Shader));
        foreach (var kind in Enum.GetValues<PropKind>())
            Assert.NotEqual(MaterialShader.Unlit, CityBuilder.PropLook(kind).material.Shader);
        // and the engines' characters do not share a material
        var materialsA = Renderers(sceneA).Select(r => r.Material).Where(m => m is not null).ToHashSet();
        Assert.DoesNotContain(Renderers(sceneB), r => r.Material is not null && materialsA.Contains(r.Material));
    }
}
