/*
 * Loads the game scene without a window, collects the sprite names its images use and asks
 * UiRenderer.DrawingOf about each, so a name without a drawing fails here. The log is read too,
 * because an unknown name is reported there as well as by the result.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop.Tests;

public class UiRendererTests
{
    [Fact]
    public void Every_image_of_the_game_scene_finds_its_drawing_and_the_mini_maps_shapes_ask_no_icon()
    {
        using var host = new HeadlessHost();
        Ragtown.Game.GameEntry.RegisterScenes();
        SceneManager.LoadScene(Ragtown.Game.GameEntry.GameSceneIndex);
        host.Step();
        // Inactive images are included so that screens still hidden after the first frame are
        // covered.
        var sprites = SceneManager.ActiveScene.FindObjectsOfType<Image>(includeInactive: true)
            .Select(i => i.Sprite).Where(s => s != null).Distinct().ToList();
        Assert.Contains("minimap-arrow", sprites);
        foreach (var sprite in sprites)
            Assert.NotEqual(UiRenderer.SpriteDrawing.None, UiRenderer.DrawingOf(sprite, out _));
        foreach (var shape in new[] { "minimap-arrow", "minimap-ring", "minimap-surround" })
            Assert.Equal(UiRenderer.SpriteDrawing.MapShape, UiRenderer.DrawingOf(shape, out _));
        Assert.False(Log.Contains("No icon named"));
        // a name that is neither is still said once
        Assert.Equal(UiRenderer.SpriteDrawing.None, UiRenderer.DrawingOf("no-such-icon", out _));
        // Asked again, the name still gives None, but the warning count must stay at 1.
        Assert.Equal(UiRenderer.SpriteDrawing.None, UiRenderer.DrawingOf("no-such-icon", out _));
        Assert.Equal(1, Log.Count("No icon named \"no-such-icon\"", LogLevel.Warning));
    }
}
