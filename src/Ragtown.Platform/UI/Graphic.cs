using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Tweening;

namespace Ragtown.Platform.UI;

/// <summary>
/// Something drawn by the UI: a colour, and whether it catches pointers (<see cref="RaycastTarget"/>).
/// The drawn colour is <see cref="Color"/> times the tint a button or toggle applies for its state.
/// Its alpha (for fade tweens) is the alpha of <see cref="Color"/>. A graphic with alpha 0 is not drawn but
/// still catches pointers (an invisible touch area).
/// </summary>
public abstract class Graphic : Component, IFadeable
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    internal Color tint = Color.White;

    /// <summary>The multiplier from an interactive widget's state (white when none).</summary>
    public Color Tint => tint;

    public Color DrawColor => new(Color.R * tint.R, Color.G * tint.G, Color.B * tint.B, Color.A * tint.A);

    public float Alpha
    {
        get => Color.A;
        set => Color.A = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Color.A;
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>The graphic's rect in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var rt = RectTransform;
            if (rt is not null) return rt.ScreenRect;
            RectTransform.LayoutOf(SceneObject, out var l);
            return l.ScreenRect;
        }
    }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

public enum FillDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A filled shape (rectangle, rounded rectangle, circle/ellipse), or a named icon instead of it.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float CornerRadius = 12f;
    /// <summary>
    /// Name of an icon of the <see cref="IconLibrary"/>, drawn in <see cref="Graphic.Color"/> in place of the shape
    /// (fitted square in the rect, turned with it); null for none. An unknown name draws the shape.
    /// </summary>
    public string Sprite;
    /// <summary>Colour of the icon's cut-out parts (holes drawn over the icon): the colour of what lies behind it.</summary>
    public Color SpriteCutColor = new(0.12f, 0.14f, 0.18f, 1f);
    /// <summary>Part of the rect that is filled (0..1) along <see cref="FillDirection"/>, for bars.</summary>
    public float FillAmount = 1f;
    public FillDirection FillDirection = FillDirection.LeftToRight;
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A string drawn in the rect. Font size is in reference pixels. By default texts do not catch pointers.</summary>
public sealed class Text : Graphic
{
    string value = "";
    public float FontSize = 36f;
    public TextAlignment Alignment = TextAlignment.Center;
    /// <summary>Break lines at spaces to stay inside the rect's width.</summary>
    public bool Wrap;

    public Text() { RaycastTarget = false; }

    public string Value { get => value; set => this.value = value ?? ""; }

    /// <summary>Size the text needs in reference pixels (wrapped to the rect's width when <see cref="Wrap"/>).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float wrap = 0f;
            if (Wrap) { var rt = RectTransform; if (rt is not null) wrap = rt.Size.X; }
            return UiSystem.TextMeasurer.Measure(value, FontSize, wrap);
        }
    }
}

/// <summary>Measures text for layout; the desktop renderer supplies one backed by its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at <paramref name="fontSize"/>, wrapped at <paramref name="maxWidth"/> (0 = no wrapping). Same units in and out.</summary>
    Vector2 Measure(string text, float fontSize, float maxWidth);
}

/// <summary>
/// Fixed-pitch estimate used without a font: every character is <see cref="CharWidth"/> × size wide, a line is
/// <see cref="LineHeight"/> × size high; wrapping breaks at spaces (a word longer than the line is broken).
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f, LineHeight = 1.2f;

    public Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        float cw = CharWidth * fontSize;
        int maxChars = maxWidth > 0f ? Math.Max(1, (int)(maxWidth / cw)) : int.MaxValue;
        int lines = 0, widest = 0;
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int nl = text.IndexOf('\n', lineStart);
            int end = nl < 0 ? text.Length : nl;
            // one hard line, wrapped into pieces of at most maxChars
            int pos = lineStart;
            do
            {
                int len = end - pos;
                if (len > maxChars)
                {
                    int cut = text.LastIndexOf(' ', pos + maxChars, maxChars + 1);
                    int take = cut > pos ? cut - pos : maxChars;
                    widest = Math.Max(widest, take);
                    pos += take;
                    while (pos < end && text[pos] == ' ') pos++;
                }
                else { widest = Math.Max(widest, len); pos = end; }
                lines++;
            } while (pos < end);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
        return new Vector2(widest * cw, lines * LineHeight * fontSize);
    }
}
