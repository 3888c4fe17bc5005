using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Diagnostics;

/// <summary>A debug line in world space, shown until <see cref="ExpiresAt"/> (game time).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float ExpiresAt);

/// <summary>
/// Debug lines that game code asks for and the renderer draws on top of the scene.
/// A line with no duration lasts one frame. The store is bounded: past <see cref="Capacity"/>
/// the oldest lines are dropped, so a forgotten per-frame call cannot grow it without end.
/// Each engine context keeps its own lines.
/// </summary>
public static class DebugDraw
{
    public const int Capacity = 8192;

    /// <summary>One context's lines (locked: a helper thread of the same engine may add some).</summary>
    sealed class State { public readonly List<DebugLine> lines = new(256); }

    static List<DebugLine> Lines => EngineContext.Current.Get<State>().lines;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        float until = Time.GameTime + MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        var lines = Lines;
        lock (lines)
        {
            if (lines.Count >= Capacity) lines.RemoveRange(0, lines.Count - Capacity + 1);
            lines.Add(new DebugLine(start, end, color, until));
        }
    }

    /// <summary>Copies the live lines into <paramref name="into"/> and drops the expired ones (the renderer calls this once per frame).</summary>
    public static void Collect(List<DebugLine> into, bool removeExpired = true)
    {
        float now = Time.GameTime;
        var lines = Lines;
        lock (lines)
        {
            for (int i = 0; i < lines.Count; i++) into.Add(lines[i]);
            if (removeExpired)
            {
                int w = 0;
                for (int i = 0; i < lines.Count; i++)
                    if (lines[i].ExpiresAt > now) lines[w++] = lines[i];
                lines.RemoveRange(w, lines.Count - w);
            }
        }
    }

    public static int Count { get { var lines = Lines; lock (lines) return lines.Count; } }

    public static void Clear() { var lines = Lines; lock (lines) lines.Clear(); }
}
