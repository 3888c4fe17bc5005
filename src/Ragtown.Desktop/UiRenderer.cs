/*
 * Owns the UI font and the rules for measuring a single line with it. The constructor loads the
 * font file or falls back to the built-in font, and ownFont records which, steering both Spacing
 * and Dispose. It needs an open window, because loading a font creates a texture.
 */
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop;

/// <summary>
/// Draws the active scene's UI draw list over the 3D view (screen-space canvases directly, world-space
/// canvases projected through the game camera) and measures text with the same font for layout.
/// </summary>
public sealed partial class UiRenderer : ITextMeasurer, IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int FontBaseSize = 48;
    public const float LineHeight = 1.2f;

    Font font;
    readonly bool ownFont;
    /// <summary>
    /// These caches hold widths of the current font, which is set only in the constructor, so
    /// entries don't go stale.
    /// </summary>
    readonly Dictionary<(string, float, float), Vector2> measureCache = new();
    readonly Dictionary<(string, float, float), List<string>> wrapCache = new();
    readonly List<string> scratchLines = new();

    public UiRenderer()
    {
        var cps = BuildCodepoints();
        if (File.Exists(FontPath)) font = RL.LoadFontEx(FontPath, FontBaseSize, cps, cps.Length);
        if (font.GlyphCount > 0 && font.Texture.Id != 0)
        {
            ownFont = true;
            // Glyphs are rasterised once at the base size and scaled when drawn, so filtering
            // smooths the other sizes.
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Log.Info($"UI font {Path.GetFileName(FontPath)} with {font.GlyphCount} glyphs");
        }
        else
        {
            Log.Warning($"UI font {FontPath} could not be loaded; using the built-in font");
            font = RL.GetFontDefault();
        }
    }

    /// <summary>
    /// Lists the characters to rasterise; text using others has no glyph for them in the loaded
    /// font.
    /// </summary>
    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x2665 });
        return list.ToArray();
    }

    /// <summary>
    /// Drawing and measuring must both use this spacing, or alignment drifts. The built-in font
    /// gets 2 pixels at size 20.
    /// </summary>
    float Spacing(float size) => ownFont ? 0f : size / 10f;

    float Width(string s, float size) => s.Length == 0 ? 0f : RL.MeasureTextEx(font, s, size, Spacing(size)).X;
}
