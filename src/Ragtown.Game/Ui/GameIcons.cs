/*
 * Builds the vector icons for the game's buttons from rectangles, circles, rings, arcs, lines and
 * triangles, and puts them in an engine's icon library. Register is the way in: a flag kept in the
 * current engine's context lets it through the first time, and it then adds each icon from a list
 * shared by the whole process. That list is lazy, so Build runs when the first engine registers,
 * and later engines reuse the finished objects. Because they are shared, an icon must not be
 * altered once it has been built.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The pictures on the game's buttons, drawn from flat shapes in a unit square (y down). <see cref="Register"/>
/// hands them to the calling engine's icon library (once per engine); an image names one through its sprite.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// Each string is the name its icon is registered under, so a sprite has to carry exactly the
    /// same text. A new icon needs three edits that the compiler does not tie together: a constant
    /// here, an entry in All and a drawing in Build.
    /// </summary>
    public const string Camera = "camera", SlowMotion = "slowmo", Shop = "shop", Settings = "settings", Car = "car",
        Fist = "fist", Crosshair = "crosshair", Jump = "jump", PickUp = "pickup", Ammo = "ammo", AmmoCrate = "ammo-crate",
        WatchAd = "watch-ad", Back = "back", ArrowLeft = "arrow-left", ArrowRight = "arrow-right", Chat = "chat",
        Play = "play", Check = "check", Cross = "cross", Document = "document", Heart = "heart", Person = "person",
        Paint = "paint", Star = "star", Throttle = "throttle", Brake = "brake", Handbrake = "handbrake",
        Reset = "reset", Keyboard = "keyboard";

    /// <summary>Whether this engine's icon library has the game's icons.</summary>
    sealed class Registration { public bool done; }

    /// <summary>Every icon the screens use (never written: one list for every engine).</summary>
    public static readonly string[] All =
    {
        Camera, SlowMotion, Shop, Settings, Car, Fist, Crosshair, Jump, PickUp, Ammo, AmmoCrate, WatchAd, Back,
        ArrowLeft, ArrowRight, Chat, Play, Check, Cross, Document, Heart, Person, Paint, Star, Throttle, Brake, Handbrake, Reset, Keyboard,
    };

    /// <summary>
    /// Works on whichever engine is current for the caller, so that engine's context must be in
    /// place first. Calling again for the same engine returns at the flag, while a second engine
    /// has its own flag and gets the icons too.
    /// </summary>
    public static void Register()
    {
        var registration = EngineContext.Current.Get<Registration>();
        if (registration.done) return;
        registration.done = true;
        foreach (var icon in Drawn.Value) IconLibrary.Register(icon);
    }

    // drawn once for the process and never changed after: every engine's library shares the same shapes
    static readonly Lazy<VectorIcon[]> Drawn = new(() => Build().ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Yields one finished icon at a time. Shapes combine in call order: a shape with cut: true
    /// takes its area out of what was drawn before it, and later shapes fill in again, so
    /// reordering a chain changes the picture. Rectangles are given as left, top, width, height and
    /// an optional corner radius.
    /// </summary>
    static IEnumerable<VectorIcon> Build()
    {
        yield return new VectorIcon(Camera)
            .Rect(0.08f, 0.3f, 0.84f, 0.54f, 0.08f).Rect(0.34f, 0.18f, 0.32f, 0.16f, 0.04f)
            .Circle(0.5f, 0.57f, 0.2f, cut: true).Circle(0.5f, 0.57f, 0.12f).Circle(0.8f, 0.4f, 0.04f, cut: true);
        yield return new VectorIcon(SlowMotion)
            .Ring(0.5f, 0.56f, 0.36f, 0.08f).Rect(0.42f, 0.06f, 0.16f, 0.1f, 0.03f)
            .Line(0.5f, 0.56f, 0.5f, 0.32f, 0.08f).Line(0.5f, 0.56f, 0.67f, 0.64f, 0.08f).Circle(0.5f, 0.56f, 0.06f);
        // Arc angles are in degrees and, with y down, grow clockwise on screen: 180 to 360 passes
        // through 270, the top, so the handle stands above the bag's upper edge at 0.36.
        yield return new VectorIcon(Shop)
            .Rect(0.16f, 0.36f, 0.68f, 0.54f, 0.07f).Arc(0.5f, 0.36f, 0.18f, 0.07f, 180f, 360f)
            .Circle(0.36f, 0.5f, 0.04f, cut: true).Circle(0.64f, 0.5f, 0.04f, cut: true);
        var gear = new VectorIcon(Settings).Ring(0.5f, 0.5f, 0.3f, 0.14f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // A tooth runs outward from radius 0.24, inside the ring's 0.3, so it joins the ring
            // without a gap. For i = 2 the angle is 90 degrees and the tooth goes from (0.5, 0.74)
            // down to (0.5, 0.93).
            gear.Line(0.5f + 0.24f * MathF.Cos(a), 0.5f + 0.24f * MathF.Sin(a), 0.5f + 0.43f * MathF.Cos(a), 0.5f + 0.43f * MathF.Sin(a), 0.13f);
        }
        yield return gear;
        // Each wheel is a cut of radius 0.12 followed by a disc of 0.09, which leaves a 0.03 gap
        // around it; the other order would erase the wheel.
        yield return new VectorIcon(Car)
            .Rect(0.05f, 0.44f, 0.9f, 0.26f, 0.07f).Rect(0.24f, 0.24f, 0.5f, 0.26f, 0.08f)
            .Rect(0.3f, 0.3f, 0.17f, 0.14f, 0.03f, cut: true).Rect(0.52f, 0.3f, 0.16f, 0.14f, 0.03f, cut: true)
            .Circle(0.27f, 0.72f, 0.12f, cut: true).Circle(0.27f, 0.72f, 0.09f)
            .Circle(0.73f, 0.72f, 0.12f, cut: true).Circle(0.73f, 0.72f, 0.09f);
        yield return new VectorIcon(Fist)
            .Rect(0.2f, 0.36f, 0.6f, 0.46f, 0.12f)
            .Circle(0.3f, 0.36f, 0.1f).Circle(0.43f, 0.33f, 0.1f).Circle(0.57f, 0.33f, 0.1f).Circle(0.7f, 0.36f, 0.1f)
            .Line(0.3f, 0.5f, 0.6f, 0.5f, 0.05f, cut: true).Rect(0.14f, 0.52f, 0.34f, 0.14f, 0.07f)
            .Rect(0.3f, 0.8f, 0.4f, 0.14f, 0.03f);
        yield return new VectorIcon(Crosshair)
            .Ring(0.5f, 0.5f, 0.3f, 0.07f)
            .Line(0.5f, 0.06f, 0.5f, 0.32f, 0.07f).Line(0.5f, 0.68f, 0.5f, 0.94f, 0.07f)
            .Line(0.06f, 0.5f, 0.32f, 0.5f, 0.07f).Line(0.68f, 0.5f, 0.94f, 0.5f, 0.07f).Circle(0.5f, 0.5f, 0.06f);
        yield return new VectorIcon(Jump)
            .Triangle(0.5f, 0.06f, 0.84f, 0.42f, 0.16f, 0.42f).Rect(0.39f, 0.4f, 0.22f, 0.3f)
            .Rect(0.12f, 0.8f, 0.76f, 0.09f, 0.04f);
        yield return new VectorIcon(PickUp)
            .Rect(0.16f, 0.56f, 0.68f, 0.36f, 0.05f).Line(0.16f, 0.66f, 0.84f, 0.66f, 0.04f, cut: true)
            .Triangle(0.5f, 0.06f, 0.78f, 0.32f, 0.22f, 0.32f).Rect(0.42f, 0.3f, 0.16f, 0.2f);
        var ammo = new VectorIcon(Ammo);
        // x is a round's left edge. Width 0.18 and step 0.27 leave gaps of 0.09, and the last
        // round ends at 0.86, mirroring the first one's 0.14.
        foreach (float x in new[] { 0.14f, 0.41f, 0.68f })
            ammo.Rect(x, 0.38f, 0.18f, 0.5f, 0.02f).Circle(x + 0.09f, 0.38f, 0.09f).Rect(x, 0.33f, 0.18f, 0.05f)
                .Line(x, 0.74f, x + 0.18f, 0.74f, 0.04f, cut: true);
        yield return ammo;
        yield return new VectorIcon(AmmoCrate)
            .Rect(0.08f, 0.34f, 0.84f, 0.58f, 0.05f).Rect(0.04f, 0.26f, 0.92f, 0.13f, 0.04f)
            .Line(0.16f, 0.48f, 0.84f, 0.84f, 0.05f, cut: true).Line(0.84f, 0.48f, 0.16f, 0.84f, 0.05f, cut: true)
            .Circle(0.5f, 0.16f, 0.08f).Rect(0.42f, 0.16f, 0.16f, 0.1f);
        yield return new VectorIcon(WatchAd)
            .Rect(0.08f, 0.16f, 0.84f, 0.58f, 0.08f).Triangle(0.4f, 0.3f, 0.64f, 0.45f, 0.4f, 0.6f, cut: true)
            .Rect(0.32f, 0.8f, 0.36f, 0.08f, 0.03f).Line(0.5f, 0.74f, 0.5f, 0.8f, 0.06f);
        yield return new VectorIcon(Back)
            .Triangle(0.08f, 0.5f, 0.46f, 0.16f, 0.46f, 0.84f).Rect(0.4f, 0.39f, 0.52f, 0.22f, 0.04f);
        // The disc at the corner has radius 0.075, half the stroke width, and so rounds the joint
        // between the two lines.
        yield return new VectorIcon(ArrowLeft)
            .Line(0.66f, 0.14f, 0.3f, 0.5f, 0.15f).Line(0.3f, 0.5f, 0.66f, 0.86f, 0.15f).Circle(0.3f, 0.5f, 0.075f);
        yield return new VectorIcon(ArrowRight)
            .Line(0.34f, 0.14f, 0.7f, 0.5f, 0.15f).Line(0.7f, 0.5f, 0.34f, 0.86f, 0.15f).Circle(0.7f, 0.5f, 0.075f);
        yield return new VectorIcon(Chat)
            .Rect(0.06f, 0.14f, 0.88f, 0.56f, 0.16f).Triangle(0.22f, 0.62f, 0.46f, 0.66f, 0.18f, 0.9f)
            .Circle(0.3f, 0.42f, 0.07f, cut: true).Circle(0.5f, 0.42f, 0.07f, cut: true).Circle(0.7f, 0.42f, 0.07f, cut: true);
        yield return new VectorIcon(Play).Triangle(0.24f, 0.1f, 0.88f, 0.5f, 0.24f, 0.9f);
        yield return new VectorIcon(Check)
            .Line(0.12f, 0.52f, 0.4f, 0.8f, 0.14f).Line(0.4f, 0.8f, 0.9f, 0.22f, 0.14f).Circle(0.4f, 0.8f, 0.07f);
        yield return new VectorIcon(Cross).Line(0.18f, 0.18f, 0.82f, 0.82f, 0.14f).Line(0.82f, 0.18f, 0.18f, 0.82f, 0.14f);
        yield return new VectorIcon(Document)
            .Rect(0.2f, 0.08f, 0.6f, 0.84f, 0.06f)
            .Line(0.3f, 0.3f, 0.7f, 0.3f, 0.06f, cut: true).Line(0.3f, 0.46f, 0.7f, 0.46f, 0.06f, cut: true)
            .Line(0.3f, 0.62f, 0.6f, 0.62f, 0.06f, cut: true);
        yield return new VectorIcon(Heart)
            .Circle(0.32f, 0.36f, 0.22f).Circle(0.68f, 0.36f, 0.22f).Triangle(0.1f, 0.42f, 0.9f, 0.42f, 0.5f, 0.9f);
        yield return new VectorIcon(Person)
            .Circle(0.5f, 0.24f, 0.16f).Rect(0.24f, 0.46f, 0.52f, 0.46f, 0.2f);
        yield return new VectorIcon(Paint)
            .Circle(0.5f, 0.62f, 0.27f).Triangle(0.5f, 0.06f, 0.76f, 0.54f, 0.24f, 0.54f).Circle(0.42f, 0.64f, 0.07f, cut: true);
        var star = new VectorIcon(Star);
        for (int i = 0; i < 5; i++)
        {
            float a0 = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            // a1 and am lie 36 degrees either side of the tip, halfway to its neighbours. For i =
            // 0 the tip is at (0.5, 0.06) and the base corners are near (0.61, 0.37) and (0.39,
            // 0.37).
            float a1 = a0 + 2f * MathF.PI / 5f * 0.5f, am = a0 - 2f * MathF.PI / 5f * 0.5f;
            star.Triangle(0.5f + 0.46f * MathF.Cos(a0), 0.52f + 0.46f * MathF.Sin(a0),
                0.5f + 0.19f * MathF.Cos(a1), 0.52f + 0.19f * MathF.Sin(a1),
                0.5f + 0.19f * MathF.Cos(am), 0.52f + 0.19f * MathF.Sin(am));
        }
        // The five triangles leave the middle open; a disc of radius 0.2, just over the base
        // corners' 0.19, fills it.
        yield return star.Circle(0.5f, 0.52f, 0.2f);
        yield return new VectorIcon(Throttle)
            .Line(0.2f, 0.5f, 0.5f, 0.2f, 0.12f).Line(0.5f, 0.2f, 0.8f, 0.5f, 0.12f).Circle(0.5f, 0.2f, 0.06f)
            .Line(0.2f, 0.8f, 0.5f, 0.5f, 0.12f).Line(0.5f, 0.5f, 0.8f, 0.8f, 0.12f).Circle(0.5f, 0.5f, 0.06f);
        // The arc sweeps 280 degrees, leaving an 80 degree opening, and the triangle sits on its
        // -60 degree end as the arrowhead.
        yield return new VectorIcon(Reset)
            .Arc(0.5f, 0.52f, 0.32f, 0.11f, -60f, 220f).Triangle(0.56f, 0.06f, 0.84f, 0.26f, 0.56f, 0.4f);
        var keyboard = new VectorIcon(Keyboard).Rect(0.04f, 0.24f, 0.92f, 0.52f, 0.08f);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 5; col++)
                keyboard.Rect(0.12f + col * 0.155f, 0.32f + row * 0.14f, 0.1f, 0.09f, 0.02f, cut: true);
        // The wide key starts at 0.6, below the second row, which ends at 0.46 + 0.09 = 0.55.
        yield return keyboard.Rect(0.26f, 0.6f, 0.48f, 0.08f, 0.02f, cut: true);
        yield return new VectorIcon(Brake).Circle(0.5f, 0.5f, 0.42f).Rect(0.22f, 0.42f, 0.56f, 0.16f, 0.03f, cut: true);
        yield return new VectorIcon(Handbrake)
            .Ring(0.5f, 0.5f, 0.42f, 0.08f).Rect(0.36f, 0.24f, 0.1f, 0.52f).Ring(0.52f, 0.38f, 0.15f, 0.09f);
    }
}
