/*
 * Splits text into lines and measures the result, with a cache for each step. Measure calls Wrap
 * and takes the widest line and the line count; DrawText calls Wrap directly. Both caches are
 * keyed by text, size and width limit.
 */
namespace Ragtown.Desktop;

public sealed partial class UiRenderer
{
    public Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        var key = (text, fontSize, maxWidth);
        if (measureCache.TryGetValue(key, out var size)) return size;
        var lines = Wrap(text, fontSize, maxWidth);
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, Width(l, fontSize));
        // Two lines at size 20 are 2 * 1.2 * 20 = 48 high.
        size = new Vector2(w, lines.Count * LineHeight * fontSize);
        if (measureCache.Count > 4096) measureCache.Clear();
        measureCache[key] = size;
        return size;
    }

    /// <summary>Lines of the text: hard breaks at '\n', soft breaks at spaces, words wider than the line broken by characters.</summary>
    List<string> Wrap(string text, float size, float maxWidth)
    {
        var key = (text, size, maxWidth);
        // Callers get the cached list itself, so they must not change it.
        if (wrapCache.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var hard in text.Split('\n'))
        {
            // A limit of 0 or less means hard breaks only.
            if (maxWidth <= 0f || Width(hard, size) <= maxWidth) { lines.Add(hard); continue; }
            var words = hard.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string tryLine = line.Length == 0 ? word : line + " " + word;
                if (Width(tryLine, size) <= maxWidth) { line = tryLine; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && Width(line, size) > maxWidth)
                {
                    // At least one character is taken each round, so the loop ends even when no
                    // glyph fits. With 10-pixel characters and a limit of 35, "abcdefgh" yields
                    // "abc" and "def"; "gh" stays open for the next word.
                    int fit = 1;
                    while (fit < line.Length && Width(line[..(fit + 1)], size) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        // Emptying the whole cache bounds its memory; entries are simply worked out again.
        if (wrapCache.Count > 4096) wrapCache.Clear();
        wrapCache[key] = lines;
        return lines;
    }
}
