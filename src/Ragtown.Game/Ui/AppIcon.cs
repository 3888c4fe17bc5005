using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The game's own icon: a ragdoll tumbling in front of a low-poly skyline under a sunny sky, on a rounded square.
/// Drawn from the same flat shapes as the screens' icons; the desktop program puts it on its window, and
/// <c>--export-icon</c> writes it as ragtown.png and ragtown.svg for the desktop menu entry.
/// </summary>
public static class AppIcon
{
    public const string FileName = "ragtown";
    public const int PngSize = 256;

    static readonly Color Ground = Color.FromHex("#5cb85c"), Sky = Color.FromHex("#4fb3e8"), Sun = Color.FromHex("#ffd54a"),
        Buildings = Color.FromHex("#34456b"), Windows = Color.FromHex("#9fd8f5"), Outline = Color.FromHex("#1d2333"),
        Body = Color.White;

    // the rounded square everything sits on
    const float Edge = 0.02f, Side = 1f - 2f * Edge, Corner = 0.2f, Horizon = 0.78f;

    /// <summary>The picture, made afresh (it is small).</summary>
    public static IconPicture Build()
    {
        var ground = new VectorIcon("app-ground").Rect(Edge, Edge, Side, Side, Corner);
        // the sky's top corners are the square's; below them it is cut straight at the horizon
        var sky = new VectorIcon("app-sky")
            .Rect(Edge, Edge, Side, Horizon - Edge, Corner)
            .Rect(Edge, Edge + Corner, Side, Horizon - Edge - Corner);
        var sun = new VectorIcon("app-sun").Circle(0.75f, 0.25f, 0.115f);

        var city = new VectorIcon("app-city");
        (float x, float top, float w)[] blocks = { (0.08f, 0.50f, 0.15f), (0.22f, 0.34f, 0.17f), (0.40f, 0.58f, 0.13f), (0.55f, 0.42f, 0.16f), (0.72f, 0.55f, 0.2f) };
        foreach (var (x, top, w) in blocks) city.Rect(x, top, w, Horizon + 0.02f - top);
        foreach (var (x, top, w) in blocks)
            for (float y = top + 0.05f; y < Horizon - 0.06f; y += 0.09f)
            {
                city.Rect(x + w * 0.2f, y, w * 0.22f, 0.045f, cut: true);
                city.Rect(x + w * 0.58f, y, w * 0.22f, 0.045f, cut: true);
            }

        // the head is drawn with its own outline over the body, so that it stands apart from the shoulders
        var outline = new VectorIcon("app-ragdoll-outline");
        var body = new VectorIcon("app-ragdoll");
        var headOutline = new VectorIcon("app-head-outline");
        var head = new VectorIcon("app-head");
        Ragdoll(outline, headOutline, 0.035f);
        Ragdoll(body, head, 0f);

        return new IconPicture("Ragtown",
            new IconLayer(ground, Ground, Ground),
            new IconLayer(sky, Sky, Sky),
            new IconLayer(sun, Sun, Sun),
            new IconLayer(city, Buildings, Windows),
            new IconLayer(outline, Outline, Outline),
            new IconLayer(body, Body, Body),
            new IconLayer(headOutline, Outline, Outline),
            new IconLayer(head, Body, Body));
    }

    /// <summary>The icon as PNG bytes, <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(int size = PngSize) => PngEncoder.Encode(IconRaster.Render(Build(), size), size, size);

    /// <summary>The icon as an SVG document.</summary>
    public static string Svg() => IconSvg.Write(Build(), PngSize);

    /// <summary>Writes ragtown.png (256 px) and ragtown.svg into a folder (made if missing); the two paths written.</summary>
    public static (string png, string svg) Export(string folder)
    {
        Directory.CreateDirectory(folder);
        string png = Path.Combine(folder, FileName + ".png"), svg = Path.Combine(folder, FileName + ".svg");
        File.WriteAllBytes(png, Png());
        File.WriteAllText(svg, Svg());
        return (png, svg);
    }

    /// <summary>
    /// The tumbling figure: a thick torso and four bent limbs with round joints, and a head, turned about the
    /// picture's middle. <paramref name="grow"/> widens every part (the dark outline drawn behind the white figure).
    /// </summary>
    static void Ragdoll(VectorIcon icon, VectorIcon headIcon, float grow)
    {
        const float limb = 0.075f, torso = 0.13f, head = 0.085f, turn = 22f;
        var centre = new Vector2(0.47f, 0.52f);
        float c = MathF.Cos(turn * MathUtil.Deg2Rad), s = MathF.Sin(turn * MathUtil.Deg2Rad);
        Vector2 P(float x, float y) => centre + new Vector2(x * c - y * s, x * s + y * c);
        void Bone(Vector2 a, Vector2 b, float width)
        {
            float w = width + 2f * grow;
            icon.Line(a.X, a.Y, b.X, b.Y, w).Circle(a.X, a.Y, w * 0.5f).Circle(b.X, b.Y, w * 0.5f);
        }

        var neck = P(0f, -0.1f); var pelvis = P(0f, 0.11f);
        var leftElbow = P(-0.18f, -0.09f); var rightElbow = P(0.16f, -0.02f);
        var leftKnee = P(-0.1f, 0.26f); var rightKnee = P(0.12f, 0.24f);
        Bone(neck, leftElbow, limb);                     // left arm, flung up and out
        Bone(leftElbow, P(-0.27f, -0.25f), limb);
        Bone(neck, rightElbow, limb);                    // right arm, out to the side
        Bone(rightElbow, P(0.3f, -0.1f), limb);
        Bone(pelvis, leftKnee, limb);                    // left leg, bent back
        Bone(leftKnee, P(-0.25f, 0.3f), limb);
        Bone(pelvis, rightKnee, limb);                   // right leg, kicking
        Bone(rightKnee, P(0.15f, 0.4f), limb);
        Bone(neck, pelvis, torso);
        var h = P(0.01f, -0.225f);
        headIcon.Circle(h.X, h.Y, head + grow);
    }
}
