namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Shows each frame on the window one frame late, so that the software rasteriser draws a frame while the main thread
/// already runs the next update. A software GL driver rasterises on its own threads but makes the main thread wait
/// the moment it draws with a texture still being rendered, and again at the swap: drawing the finished scene onto
/// the window right after submitting it, then the screens, then swapping, left the rasteriser idle during the update
/// and the main thread idle during the rasterising. Here a frame is submitted whole (the scene into its target, the
/// screens into a window-sized target of their own, colour premultiplied by coverage) and put onto the window at the
/// start of the next frame's drawing, after that frame's update, in one full-screen pass that also does the post
/// effects. The displayed frame is one frame older than the game (as on any GPU that queues frames).
/// </summary>
public sealed class FramePipeline : IDisposable
{
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    RenderTexture2D screens;
    int screensW, screensH;
    bool pending, pendingScene, drawing, inScreens;
    RColor background = new(24, 24, 28, 255);

    /// <summary>Puts the last submitted frame onto the window and swaps; <paramref name="beforeSwap"/> runs just before the swap (screenshots).</summary>
    public void PresentPrevious(SceneRenderer renderer, Action beforeSwap = null)
    {
        if (pending && pendingScene) renderer.FinishPost();
        RL.BeginDrawing();
        drawing = true;
        RL.ClearBackground(background);
        if (pending)
        {
            if (pendingScene) renderer.Present(screens.Texture);
            else
            {
                // no scene in that frame: the screens alone over the background
                RL.BeginBlendMode(BlendMode.AlphaPremultiply);
                RL.DrawTexturePro(screens.Texture, new Rectangle(0, 0, screensW, -screensH), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0f, RColor.White);
                RL.EndBlendMode();
            }
        }
        beforeSwap?.Invoke();
        drawing = false;
        RL.EndDrawing();
    }

    /// <summary>Starts drawing this frame's screens (UI and debug UI) into their own target.</summary>
    public void BeginScreens()
    {
        int w = Math.Max(1, RL.GetScreenWidth()), h = Math.Max(1, RL.GetScreenHeight());
        if (screens.Id == 0 || w != screensW || h != screensH)
        {
            if (screens.Id != 0) RL.UnloadRenderTexture(screens);
            screens = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(screens.Texture, TextureFilter.Point);
            RL.SetTextureWrap(screens.Texture, TextureWrap.Clamp);
            screensW = w; screensH = h;
        }
        RL.BeginTextureMode(screens);
        inScreens = true;
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        // colour blended as usual, coverage accumulated (1 - (1 - a1)(1 - a2)...): the target holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        // flat shapes in any winding, all in the library's batch: no flush to switch culling per shape
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Ends this frame's screens; the frame is then complete and shows at the next <see cref="PresentPrevious"/>.</summary>
    public void EndScreens(bool sceneDrawn, RColor clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
        RL.EndTextureMode();
        inScreens = false;
        pending = true;
        pendingScene = sceneDrawn;
        background = clear;
    }

    /// <summary>After a failure half-way: closes what was opened, so the next frame starts clean.</summary>
    public void Recover()
    {
        if (inScreens) { inScreens = false; try { Rlgl.EnableBackfaceCulling(); RL.EndBlendMode(); RL.EndTextureMode(); } catch { } }
        if (drawing) { drawing = false; try { RL.EndDrawing(); } catch { } }
    }

    public void Dispose()
    {
        if (screens.Id != 0) RL.UnloadRenderTexture(screens);
        screens = default;
    }
}
