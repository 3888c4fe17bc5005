/*
 * Builds a render test scene entirely in code, with no asset to load. Register hands Build to the
 * SceneManager, and Build places camera, lights, static city blocks, dynamic props and a custom
 * mesh, mostly through Make, then adds a small UI panel. The layout comes from one seeded random
 * generator, so the order of its calls is part of the result. BuildStress runs Build first and
 * adds a block of boxes on top for measuring.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Image = Ragtown.Platform.UI.Image;
using Text = Ragtown.Platform.UI.Text;

namespace Ragtown.Desktop;

/// <summary>
/// A development scene for tuning the render pipeline (F4 loads it): a ground, a grid of static
/// blocks with windows, a field of dynamic boxes, spheres, capsules and cylinders, a pond, a sun.
/// </summary>
public static class DevScene
{
    public const int BuildIndex = 90;

    public static void Register() => SceneManager.Register(BuildIndex, "Render test", Build);

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(-18, 14, -30);
        // Needs the position set above, because the viewing direction runs from there to the
        // target.
        cam.Transform.LookAt(new Vector3(10, 0, 20));
        cam.AddComponent<Camera>().FarClip = 400f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(45, -35, 0);
        // The light type is left at its default here; only the lamp light further down sets Point.
        sun.AddComponent<Light>().Intensity = 1.1f;

        var ground = Make("Ground", MeshData.Plane, new Material("Ground", new Color(0.42f, 0.58f, 0.34f)), Vector3.Zero, new Vector3(40, 1, 40), true);
        // The ground is the lowest surface in the scene, with nothing beneath it to receive a
        // shadow.
        ground.GetComponent<MeshRenderer>().CastShadows = false;

        var road = new Material("Road", new Color(0.28f, 0.28f, 0.3f)) { Pattern = SurfacePattern.Stripes, PatternColor = new Color(0.85f, 0.85f, 0.8f), PatternScale = 0.25f };
        // 0.04 thick and centred at 0.02, so the top lies just above the ground plane. At equal
        // height the two surfaces would flicker against each other; the pond is raised to 0.05 for
        // the same reason.
        Make("Road", MeshData.Box, road, new Vector3(0, 0.02f, 0), new Vector3(400, 0.04f, 10), true);

        // The fixed seed repeats the same layout on each build, which keeps pictures and timings
        // comparable. An extra or removed call on rnd shifts every block and crate angle after it.
        var rnd = new Random(7);
        var wallColors = new[] { new Color(0.85f, 0.8f, 0.7f), new Color(0.7f, 0.45f, 0.35f), new Color(0.6f, 0.65f, 0.7f), new Color(0.9f, 0.9f, 0.85f) };
        var walls = new Material[wallColors.Length];
        for (int i = 0; i < walls.Length; i++)
            walls[i] = new Material("Wall" + i, wallColors[i]) { Pattern = SurfacePattern.Windows, PatternColor = new Color(0.25f, 0.35f, 0.45f), PatternScale = 0.33f };
        for (int gx = -6; gx <= 6; gx++)
            for (int gz = 1; gz <= 8; gz++)
            {
                // Drops about a quarter of the 104 grid cells, leaving gaps in the rows.
                if (rnd.NextDouble() < 0.25) continue;
                float h = 6f + (float)rnd.NextDouble() * 22f;
                // Width and depth are 10 to 16 on a grid of 24, so neighbours stay at least 8
                // apart.
                var size = new Vector3(10 + (float)rnd.NextDouble() * 6, h, 10 + (float)rnd.NextDouble() * 6);
                // Centred at half its height, so the base rests on the ground. The block below
                // mirrors this one across the road with the same size, but draws its own wall
                // material.
                Make("Block", MeshData.Box, walls[rnd.Next(walls.Length)], new Vector3(gx * 24, h * 0.5f, gz * 24 + 8), size, true);
                Make("Block", MeshData.Box, walls[rnd.Next(walls.Length)], new Vector3(gx * 24, h * 0.5f, -gz * 24 - 8), size, true);
            }

        var water = new Material("Water", new Color(0.15f, 0.35f, 0.55f)) { Pattern = SurfacePattern.Water, PatternColor = new Color(0.25f, 0.5f, 0.7f), PatternScale = 0.5f };
        Make("Pond", MeshData.Plane, water, new Vector3(-30, 0.05f, -14), new Vector3(2, 1, 1.2f), true);

        // dynamic props in instanced groups
        var crate = new Material("Crate", new Color(0.8f, 0.55f, 0.25f));
        var lamp = new Material("Glow", new Color(1f, 0.95f, 0.7f)) { Emission = new Color(1.2f, 1.1f, 0.7f) };
        var red = new Material("Red", new Color(0.8f, 0.2f, 0.2f));
        var blue = new Material("Blue", new Color(0.25f, 0.35f, 0.8f));
        var check = new Material("Checker", new Color(0.9f, 0.9f, 0.9f)) { Pattern = SurfacePattern.Checker, PatternColor = new Color(0.15f, 0.15f, 0.15f), PatternScale = 1f };
        int count = 0;
        for (int x = -10; x < 10; x++)
            for (int z = 0; z < 10; z++)
            {
                // Gives 20 by 10 crates, 2.2 apart. The diagonal of a unit box is about 1.41, so
                // the random turn below cannot make two of them touch.
                var p = new Vector3(x * 2.2f + 3, 0.5f, z * 2.2f - 40);
                var o = Make("Crate", MeshData.Box, crate, p, Vector3.One, false);
                o.Transform.Rotation = MathUtil.Euler(0, (float)rnd.NextDouble() * 90f, 0);
                count++;
            }
        // Twelve columns 2.5 apart, from x = -12 to 15.5, with balls, pills and posts in rows of
        // their own. Each lamp shares x and z with its post and sits above it.
        for (int i = 0; i < 12; i++)
        {
            Make("Ball", MeshData.Sphere, red, new Vector3(-12 + i * 2.5f, 1.0f, -10), new Vector3(1.5f), false);
            Make("Pill", MeshData.Capsule, blue, new Vector3(-12 + i * 2.5f, 1.0f, -6), Vector3.One, false);
            Make("Post", MeshData.Cylinder, check, new Vector3(-12 + i * 2.5f, 1.5f, -2), new Vector3(0.6f, 1.5f, 0.6f), false);
            Make("Lamp", MeshData.Sphere, lamp, new Vector3(-12 + i * 2.5f, 3.4f, -2), new Vector3(0.6f), false);
        }
        var warm = new SceneObject("Lamp light");
        // About 3.6 units from the pyramid's base at (-15, 0, -11), well inside the range of 9, so
        // the warm light falls on it.
        warm.Transform.Position = new Vector3(-15, 2f, -14);
        var pl = warm.AddComponent<Light>();
        pl.Type = LightType.Point; pl.Color = new Color(1f, 0.55f, 0.2f); pl.Intensity = 2f; pl.Range = 9f;
        // a custom mesh with vertex colours: a pyramid
        var pyr = new MeshData
        {
            Name = "Pyramid", Shape = PrimitiveShape.Custom,
            Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(0, 1.6f, 0) },
            Colors = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.White },
            Indices = new[] { 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 2, 0, 2, 3 },
        };
        // Bounds are derived from the vertices, so this must come after they are filled in and
        // again after any change to them. Here they run from (-1, 0, -1) to (1, 1.6, 1). The
        // indices form four sides meeting at vertex 4 and two triangles for the base.
        pyr.RecalculateBounds();
        Make("Pyramid", pyr, new Material("Vertex colours", Color.White), new Vector3(-15, 0, -11), new Vector3(1.5f), false);
        BuildPanel();
        Log.Info($"Render test scene: {count} crates");
    }

    /// <summary>Adds many dynamic boxes (the frame-time measurement scene).</summary>
    public static void BuildStress(Scene scene, int boxes, bool isStatic)
    {
        Build(scene);
        var mat = new Material("Stress", new Color(0.7f, 0.6f, 0.5f));
        // Side length of the smallest square grid that holds all boxes: 1000 boxes give 32. In the
        // loop, i % side is the column and i / side the row, while i % 3 spreads the heights over
        // 0.5, 1.5 and 2.5. With zero boxes the side is 0, but the loop never runs and so never
        // divides by it.
        int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (int i = 0; i < boxes; i++)
            Make("Stress", MeshData.Box, mat, new Vector3((i % side) * 1.6f - side * 0.8f, 0.5f + (i % 3), (i / side) * 1.6f - 10), Vector3.One, isStatic);
    }

    /// <summary>A corner panel with a text, a clickable button (plays a tone) and a fill bar.</summary>
    static void BuildPanel()
    {
        var canvasObj = new SceneObject("Test canvas");
        canvasObj.AddComponent<Canvas>();
        // The panel hangs on the right edge: an offset of -420 with a width of 400 leaves a margin
        // of 20. Changing the width means changing the offset too.
        var panel = new SceneObject("Panel", canvasObj).AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-420, 20), new Vector2(400, 220));
        var bg = panel.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.12f, 0.16f, 0.75f);
        bg.Shape = ImageShape.RoundedRectangle; bg.CornerRadius = 18;
        var title = new SceneObject("Title", panel.SceneObject).AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(20, 14), new Vector2(360, 60));
        var t = title.SceneObject.AddComponent<Text>();
        t.Value = "Render test — €12 · Ümlaut"; t.FontSize = 30; t.Alignment = TextAlignment.Left; t.Color = Color.White;
        var btnRt = new SceneObject("Button", panel.SceneObject).AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(20, 90), new Vector2(170, 60));
        var btnImg = btnRt.SceneObject.AddComponent<Image>();
        btnImg.Color = new Color(0.25f, 0.55f, 0.9f);
        var btn = btnRt.SceneObject.AddComponent<Button>();
        var label = new SceneObject("Label", btnRt.SceneObject).AddComponent<RectTransform>().Fill();
        var lt = label.SceneObject.AddComponent<Text>();
        lt.Value = "Beep"; lt.FontSize = 28; lt.Alignment = TextAlignment.Center; lt.Color = Color.White;
        var counter = new SceneObject("Count", panel.SceneObject).AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(210, 90), new Vector2(170, 60));
        var ct = counter.SceneObject.AddComponent<Text>();
        ct.Value = "clicks: 0"; ct.FontSize = 26; ct.Alignment = TextAlignment.Left; ct.Color = new Color(0.9f, 0.9f, 0.6f);
        var bar = new SceneObject("Bar", panel.SceneObject).AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(20, 170), new Vector2(360, 24));
        var barImg = bar.SceneObject.AddComponent<Image>();
        barImg.Color = new Color(0.4f, 0.85f, 0.4f); barImg.FillAmount = 0.3f;
        // The tone is made once here and reused by every click.
        var beep = Ragtown.Platform.Audio.Synth.Tone("beep", 660f, 0.15f);
        var source = canvasObj.AddComponent<Ragtown.Platform.Audio.AudioSource>();
        // Captured by the click handler, so the count lives as long as this panel's button and
        // starts at 0 whenever the panel is built again.
        int clicks = 0;
        btn.OnClick.AddListener(() =>
        {
            clicks++;
            ct.Value = $"clicks: {clicks}";
            // Each click adds a tenth to the initial 0.3, so the bar is full after seven clicks;
            // the cap holds it at 1 from then on.
            barImg.FillAmount = Math.Min(1f, 0.3f + clicks * 0.1f);
            source.PlayOneShot(beep);
        });
    }

    /// <summary>
    /// Makes an object without a parent, so its local scale is also its world scale. The object is
    /// returned for adjustments after the fact, such as the ground's shadow switch or a crate's
    /// rotation.
    /// </summary>
    static SceneObject Make(string name, MeshData mesh, Material m, Vector3 pos, Vector3 scale, bool isStatic)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = m; r.IsStatic = isStatic;
        return o;
    }
}
