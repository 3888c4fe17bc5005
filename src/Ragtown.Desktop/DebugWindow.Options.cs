using ImGuiNET;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Desktop;

/// <summary>
/// The options window of F3: every registered option container's entries by category, a button
/// for each action and a checkbox for each switch. Presses are run after the frame was drawn, in
/// the same frame, through the panel's guard.
/// </summary>
public sealed partial class DebugWindow
{
    readonly List<Action> pending = new();
    readonly List<(Vector2 min, Vector2 max)> windowRects = new();
    readonly List<(Vector2 min, Vector2 max)> lastWindowRects = new();

    /// <summary>True when a point (window pixels) lies on one of the debug windows drawn last frame; the game then does not get the mouse.</summary>
    public bool Covers(Vector2 p)
    {
        foreach (var (min, max) in lastWindowRects)
            if (p.X >= min.X && p.Y >= min.Y && p.X < max.X && p.Y < max.Y) return true;
        return false;
    }

    void RememberWindowRect()
    {
        var pos = ImGui.GetWindowPos();
        windowRects.Add((pos, pos + ImGui.GetWindowSize()));
    }

    void DrawOptions()
    {
        var io = ImGui.GetIO();
        ImGui.SetNextWindowPos(new Vector2(io.DisplaySize.X - 350f, 10f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vector2(340f, MathF.Min(680f, io.DisplaySize.Y - 20f)), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Options"))
        {
            RememberWindowRect();
            var categories = DebugPanel.Categories;
            if (categories.Count == 0) ImGui.TextDisabled("No option set is registered.");
            for (int ci = 0; ci < categories.Count; ci++)
            {
                var category = categories[ci];
                if (!ImGui.CollapsingHeader(category, ImGuiTreeNodeFlags.DefaultOpen)) continue;
                foreach (var option in DebugPanel.InCategory(category))
                {
                    if (option.Kind == DebugOptionKind.Action)
                    {
                        if (ImGui.Button(option.WidgetId, new Vector2(-1f, 0f)))
                        {
                            var o = option;
                            pending.Add(() => DebugPanel.Invoke(o));
                        }
                    }
                    else
                    {
                        bool value = DebugPanel.Get(option);
                        if (ImGui.Checkbox(option.WidgetId, ref value))
                        {
                            var o = option; bool v = value;
                            pending.Add(() => DebugPanel.Set(o, v));
                        }
                    }
                }
            }
        }
        else RememberWindowRect();
        ImGui.End();
    }

    /// <summary>Runs the presses of this frame (after drawing, before the end of the frame).</summary>
    public void RunPending()
    {
        lastWindowRects.Clear();
        lastWindowRects.AddRange(windowRects);
        windowRects.Clear();
        if (pending.Count == 0) return;
        var run = pending.ToArray();
        pending.Clear();
        foreach (var a in run) a();
    }
}
