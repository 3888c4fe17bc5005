/*
 * Connects ImGui to the window: the constructor creates the context and uploads the font atlas as
 * a texture, NewFrame passes on size, time and input, and Render turns the finished draw lists
 * into batched triangles. In each frame NewFrame has to come first, then the interface code, then
 * Render. The font texture's id is handed to ImGui once and comes back in the draw commands, where
 * Render binds it.
 */
using ImGuiNET;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Desktop;

/// <summary>Feeds the immediate-mode debug UI with window input and draws its triangles through the window library's batch.</summary>
public sealed unsafe class ImGuiRenderer : IDisposable
{
    Texture2D fontTexture;
    readonly IntPtr context;

    public ImGuiRenderer()
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        // Without a file name ImGui neither loads nor saves its window layout.
        io.NativePtr->IniFilename = null;
        io.Fonts.AddFontDefault();
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int w, out int h, out _);
        // The image only borrows ImGui's pixel memory, so it is not unloaded here; the upload has
        // to happen before ClearTexData frees those pixels.
        var img = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        fontTexture = RL.LoadTextureFromImage(img);
        io.Fonts.SetTexID((IntPtr)fontTexture.Id);
        io.Fonts.ClearTexData();
    }

    /// <summary>Begins an interface frame with this frame's mouse and characters.</summary>
    public void NewFrame(float dt, RaylibInput input = null)
    {
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        // ImGui needs a time step above zero, so a frame with dt 0 counts as 1/60 s.
        io.DeltaTime = dt > 0 ? dt : 1f / 60f;
        var m = Input.MousePosition;
        io.AddMousePosEvent(m.X, m.Y);
        if (input != null)
        {
            // a tap that came and went between two polls is a down and an up, which the interface takes over two frames
            for (int b = 0; b < 3; b++)
            {
                if (input.RawMousePressed[b] && !input.RawMouseHeld[b]) { io.AddMouseButtonEvent(b, true); io.AddMouseButtonEvent(b, false); }
                else io.AddMouseButtonEvent(b, input.RawMouseHeld[b]);
            }
            if (input.RawWheel != 0) io.AddMouseWheelEvent(0, input.RawWheel);
        }
        else
        {
            for (int b = 0; b < 3; b++) io.AddMouseButtonEvent(b, Input.GetMouseButton(b));
            if (Input.MouseWheel != 0) io.AddMouseWheelEvent(0, Input.MouseWheel);
        }
        foreach (var c in Input.Characters) io.AddInputCharacter(c);
        ImGui.NewFrame();
    }

    /// <summary>Ends the frame and draws it (inside BeginDrawing/EndDrawing).</summary>
    public void Render()
    {
        ImGui.Render();
        var data = ImGui.GetDrawData();
        int screenH = RL.GetScreenHeight();
        // Draws what is still queued before culling and scissor change, since queued triangles
        // take the state in force when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            for (int ci = 0; ci < list.CmdBuffer.Size; ci++)
            {
                var cmd = list.CmdBuffer[ci];
                var clip = cmd.ClipRect;
                // ClipRect holds two corners, not a size, and the scissor counts y from the
                // bottom. On a 720 high screen (100, 50, 300, 200) becomes 200x150 at x 100, y 720
                // - (50 + 150) = 520.
                int cx = (int)clip.X, cy = (int)clip.Y, cw = (int)(clip.Z - clip.X), ch = (int)(clip.W - clip.Y);
                if (cw <= 0 || ch <= 0) continue;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(cx, screenH - (cy + ch), cw, ch);
                Rlgl.Begin(4);
                Rlgl.SetTexture((uint)cmd.TextureId);
                for (uint i = 0; i + 2 < cmd.ElemCount; i += 3)
                {
                    // Makes room for a whole triangle at once, so a full batch is flushed between
                    // triangles and not inside one.
                    Rlgl.CheckRenderBatchLimit(3);
                    for (uint k = 0; k < 3; k++)
                    {
                        // Indices are relative to the command's own vertex range: with VtxOffset
                        // 1000, an index of 5 means vertex 1005.
                        int idx = list.IdxBuffer[(int)(cmd.IdxOffset + i + k)];
                        var v = list.VtxBuffer[(int)cmd.VtxOffset + idx];
                        uint col = v.col;
                        // Red sits in the lowest byte and alpha in the highest: 0xFF0000FF is
                        // opaque red.
                        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
                    }
                }
                Rlgl.End();
                // Flushed per command, because the next one sets another scissor rectangle that
                // would otherwise clip these triangles too.
                Rlgl.DrawRenderBatchActive();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>True while the interface wants the mouse (the game should ignore clicks then).</summary>
    public static bool WantsMouse => ImGui.GetIO().WantCaptureMouse;

    public void Dispose()
    {
        RL.UnloadTexture(fontTexture);
        ImGui.DestroyContext(context);
    }
}
