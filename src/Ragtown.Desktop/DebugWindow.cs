/*
 * Collects frame times and input counts in Record and shows them with the renderer's statistics in
 * Draw. Record takes one sample per call and does not look at Visible, so the graph already has
 * its history when the window is opened. Draw handles the hierarchy and inspector first, then the
 * options and the statistics window if Visible is set. Each window adds its rectangle to a shared
 * list that RunPending later hands to Covers.
 */
using ImGuiNET;
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Timing;

namespace Ragtown.Desktop;

/// <summary>
/// The F3 windows: frame time, fixed steps, object and renderer counts, render targets, and the
/// debug panel's options; the scene hierarchy and object inspector whenever their objects are active.
/// </summary>
public sealed partial class DebugWindow
{
    public bool Visible;
    /// <summary>
    /// Ring buffer of the last 120 frame times in milliseconds; head is the slot written next, so
    /// once the buffer is full it holds the oldest sample.
    /// </summary>
    readonly float[] frameTimes = new float[120];
    int head;
    float smoothMs;

    int clicks, keys;

    public void Record(float dt)
    {
        for (int b = 0; b < 3; b++) if (Input.GetMouseButtonDown(b)) clicks++;
        // Starts at 1, leaving out the key with value 0, and stops before Count.
        for (int k = 1; k < (int)Key.Count; k++) if (Input.GetKeyDown((Key)k)) keys++;
        frameTimes[head] = dt * 1000f;
        head = (head + 1) % frameTimes.Length;
        // The first sample is taken as it is; later ones pull the average 5 % of the way. From 16
        // ms, a frame of 36 ms gives 17 ms.
        smoothMs = smoothMs <= 0 ? dt * 1000f : smoothMs + (dt * 1000f - smoothMs) * 0.05f;
    }

    public void Draw(in RenderStats stats, bool flyCamera)
    {
        // Stands before the Visible test because these windows depend on their scene objects, not
        // on F3.
        DrawHierarchyAndInspector();
        if (!Visible) return;
        DrawOptions();
        ImGui.SetNextWindowPos(new Vector2(10, 10), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vector2(330, 0), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Debug"))
        {
            RememberWindowRect();
            var scene = SceneManager.ActiveScene;
            ImGui.Text($"Frame {smoothMs:0.00} ms ({(smoothMs > 0 ? 1000f / smoothMs : 0):0} fps)");
            // Passing head as the offset makes the plot start at the oldest sample and end at the
            // newest. The scale is fixed at 0 to 50 ms.
            ImGui.PlotLines("##ft", ref frameTimes[0], frameTimes.Length, head, "", 0f, 50f, new Vector2(300, 40));
            ImGui.Text($"Fixed steps this frame {Time.FixedStepsThisFrame}  (dt {Time.FixedDeltaTime * 1000f:0.0} ms)");
            ImGui.Text($"Clicks {clicks}  key presses {keys}  mouse {Input.MousePosition.X:0},{Input.MousePosition.Y:0}");
            ImGui.Text($"Time scale {Time.TimeScale:0.00}  game time {Time.GameTime:0.0} s  volume {Ragtown.Platform.Audio.AudioSystem.MasterVolume:0.00}");
            ImGui.Separator();
            ImGui.Text($"Scene \"{scene?.Name}\"  objects {scene?.ObjectCount ?? 0}");
            ImGui.Text($"Renderers {stats.Renderers}  culled {stats.Culled}");
            ImGui.Text($"Draw calls {stats.DrawCalls} ({stats.Triangles / 1000}k tris)  shadow draws {stats.ShadowDraws} ({stats.ShadowTriangles / 1000}k)");
            ImGui.Text($"Instanced {stats.Instanced} in {stats.InstancedDraws} draws");
            ImGui.Text($"Static batches {stats.StaticBatches} ({stats.StaticRenderers} renderers)");
            ImGui.Text($"Scene target {stats.SceneWidth}x{stats.SceneHeight}  AA {stats.Samples}x");
            ImGui.Text(stats.ShadowMapSize > 0 ? $"Shadows {stats.ShadowMapSize} atlas, {stats.Cascades} cascades{(stats.ShadowCacheUsed ? ", static part reused" : "")}" : "Shadows off");
            ImGui.Text($"Render {stats.CpuMs:0.00} ms: gather {stats.GatherMs:0.00}, shadows {stats.ShadowMs:0.00}, scene {stats.MainMs:0.00}");
            if (flyCamera) ImGui.TextColored(new Vector4(1, 0.8f, 0.3f, 1), "Fly camera (F1)");
        }
        ImGui.End();
    }
}
