using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Common;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

/// <summary>
/// A shown health bar is drawn over the finished frame: what the player sees of it is decided here, by what the
/// draw list the renderer gets holds for a damaged character behind walls, far away and in fog.
/// </summary>
public class CharacterHealthCanvasTests
{
    /// <summary>A hurt pedestrian at the origin, and a camera <paramref name="distance"/> m south of it at eye height looking at it.</summary>
    static (TestPedestrian character, CharacterHealthCanvas bar, Camera camera) HurtCharacterInView(HeadlessHost host, float distance)
    {
        TestPedestrian c = null;
        Camera cam = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground(200f);
            c = CharacterTestKit.Character<TestPedestrian>(Vector3.Zero);
            cam = new SceneObject("Camera").AddComponent<Camera>();
        });
        host.RunFor(0.6f);
        Place(cam, distance);
        c.characterHealth.healthRegenerationDelay = 1000f;
        c.characterHealth.TakeDamage(30f, DamageSource.Gun);
        host.RunFor(0.5f);
        var bar = c.GetComponentInChildren<CharacterHealthCanvas>();
        Assert.True(bar.canvas.Enabled, "the hurt character's bar is not shown");
        return (c, bar, cam);
    }

    static void Place(Camera cam, float distance)
    {
        var eye = new Vector3(0f, 1.7f, -distance);
        cam.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(new Vector3(0f, 1.5f, 0f) - eye, Vector3.UnitY));
    }

    static SceneObject Wall(float z, float height)
    {
        var w = new SceneObject("Wall") { Layer = GameLayers.Building };
        w.Transform.Position = new Vector3(0f, height * 0.5f, z);
        w.AddComponent<BoxCollider>().Size = new Vector3(8f, height, 0.4f);
        return w;
    }

    /// <summary>The bar's items in the list the renderer draws, with their alpha.</summary>
    static List<float> DrawnAlphas(CharacterHealthCanvas bar)
    {
        var list = SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList();
        return list.Where(i => ReferenceEquals(i.Canvas, bar.canvas)).Select(i => i.Color.A).ToList();
    }

    [Fact]
    public void A_bar_goes_while_a_building_hides_its_character_stays_over_a_low_wall_and_comes_back_in_the_open()
    {
        using var host = CharacterTestKit.NewHost();
        var (_, bar, _) = HurtCharacterInView(host, 10f);
        var open = DrawnAlphas(bar);
        Assert.Equal(2, open.Count); // the dark back and the red fill
        Assert.Equal(1f, bar.Visibility);

        // a building's wall between the camera and the character: nothing of the bar is drawn over it
        var wall = Wall(-4f, 6f);
        host.RunFor(0.4f);
        Assert.False(bar.InSight);
        Assert.Empty(DrawnAlphas(bar));

        // a wall to the character's waist leaves its head and chest in sight
        EngineObject.Destroy(wall);
        Wall(-4f, 0.8f);
        host.RunFor(0.4f);
        Assert.True(bar.InSight);
        Assert.Equal(open, DrawnAlphas(bar));
    }

    [Fact]
    public void A_bar_fades_with_distance_and_is_gone_before_the_camera_stops_drawing_the_character_or_the_fog_hides_it()
    {
        using var host = CharacterTestKit.NewHost();
        RenderSettings.FogEnabled = false;
        var (_, bar, cam) = HurtCharacterInView(host, 8f);
        float near = bar.Visibility;

        Place(cam, (CharacterHealthCanvas.FadeStartDistance + CharacterHealthCanvas.FadeEndDistance) * 0.5f);
        host.RunFor(0.5f);
        float middle = bar.Visibility;

        Place(cam, CharacterHealthCanvas.FadeEndDistance + 5f);
        host.RunFor(0.5f);
        Assert.Equal(1f, near, 0.01f);
        Assert.InRange(middle, 0.3f, 0.7f);
        Assert.Equal(0f, bar.Visibility);
        Assert.Empty(DrawnAlphas(bar));

        // a camera that stops drawing characters at 20 m takes the bar away by then
        cam.LayerCullDistances[GameLayers.Ragdoll] = 20f;
        Place(cam, 21f);
        host.RunFor(0.5f);
        Assert.Empty(DrawnAlphas(bar));
        Place(cam, 8f);
        host.RunFor(0.5f);
        Assert.Equal(1f, bar.Visibility, 0.01f);

        // fog thick at 12 m leaves little of a bar there
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 2f;
        RenderSettings.FogEnd = 14f;
        Place(cam, 12f);
        host.RunFor(0.5f);
        Assert.InRange(bar.Visibility, 0f, 0.2f);
    }
}
