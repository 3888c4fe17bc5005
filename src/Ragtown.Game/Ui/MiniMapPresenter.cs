using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Ui;

/// <summary>
/// The numbers are what SetMode writes to the store and what the M key steps through modulo 3, so
/// renumbering changes the meaning of saved settings, and a fourth mode needs the modulo and the
/// range check in OnCreate widened.
/// </summary>
public enum MiniMapMode { NorthUp = 0, Rotating = 1, Off = 2 }

/// <summary>
/// A round map in the bottom-left corner while the game is played: the island, the blocks, the park and the buildings
/// from the city's layout, the player's arrow, and dots for the player's own car, traffic cars, pedestrians, zombies and
/// pickups. North-up or turning with the camera; key M steps north-up → rotating → off, kept in the store as
/// "miniMapMode". It shows only while the common screen does, so hiding the interface (U) hides it too.
/// The city's shapes are drawn once into a picture (a canvas drawn into a texture, <see cref="CityTexels"/> a side)
/// that the map shows moved and turned, only when the view changed; the dots every frame, from a list of tracked
/// objects that is rebuilt twice a second without allocating.
/// </summary>
public class MiniMapPresenter : Component
{
    public const string ModeKey = "miniMapMode";
    public const float SizePx = 320f;
    /// <summary>Metres from the centre to the edge of the map.</summary>
    public float rangeMetres = 140f;
    public Canvas canvas;
    public Canvas commonCanvas;
    public Transform player;
    public CityLayout layout;

    public static readonly Color Sea = new(0.20f, 0.42f, 0.62f), Land = new(0.36f, 0.37f, 0.40f), Block = new(0.78f, 0.74f, 0.66f),
        Park = new(0.40f, 0.66f, 0.34f), BuildingColor = new(0.55f, 0.50f, 0.46f), Frame = new(0.08f, 0.09f, 0.12f, 0.9f),
        PlayerColor = new(1f, 1f, 1f), OwnCarColor = new(0.2f, 0.9f, 1f), TrafficColor = new(0.98f, 0.78f, 0.18f),
        PedestrianColor = new(0.35f, 0.55f, 1f), ZombieColor = new(0.92f, 0.22f, 0.2f), PickupColor = new(0.7f, 1f, 0.4f);

    enum DotKind : byte { OwnCar, Traffic, Pedestrian, Zombie, Pickup }

    /// <summary>Pixels a side of the city's picture; it covers the island, centred on the world's origin.</summary>
    public const int CityTexels = 1024;
    /// <summary>Picture pixels per metre.</summary>
    public const float CityTexelsPerMetre = CityTexels / (CityLayout.IslandHalfSize * 2f);

    /// <summary>The canvas the city is drawn into, and the picture of it on the map.</summary>
    public Canvas cityCanvas;
    RectTransform cityPicture;
    readonly List<(Transform target, DotKind kind)> tracked = new();
    readonly List<RectTransform> dots = new();
    readonly List<Image> dotImages = new();
    RectTransform view, arrow, north;
    MiniMapMode mode;
    bool playing;
    float nextScan;
    Vector2 lastCentre = new(float.NaN);
    float lastHeading = float.NaN;
    VehicleController currentCar;

    sealed class BenchSwitch { public bool shown; }

    /// <summary>Shows the calling engine's map whatever the game's state (the render bench measures it over the menu).</summary>
    public static bool ShownForBench
    {
        get => EngineContext.Current.Get<BenchSwitch>().shown;
        set => EngineContext.Current.Get<BenchSwitch>().shown = value;
    }

    public MiniMapMode Mode => mode;
    /// <summary>
    /// Half the map's width in pixels over the range in metres: 160 / 140 is about 1.14 pixels per
    /// metre at the default range.
    /// </summary>
    public float PixelsPerMetre => SizePx * 0.5f / rangeMetres;
    /// <summary>
    /// Replaced on each frame that gets past Update's early returns; while the map is hidden it
    /// keeps its last value.
    /// </summary>
    public MiniMapProjection Projection { get; private set; }
    /// <summary>How many dots were shown in the last frame.</summary>
    public int VisibleDots { get; private set; }

    protected override void OnCreate()
    {
        int stored = PrefsStore.GetInt(ModeKey, 0);
        // A stored number outside 0 to 2 falls back to north-up instead of becoming an undefined
        // enum value.
        mode = stored is >= 0 and <= 2 ? (MiniMapMode)stored : MiniMapMode.NorthUp;
        GlobalHub.Connect(Messages.StartGame, OnStartGame);
        GlobalHub.Connect<VehicleController>(Messages.SetCurrentCar, OnSetCurrentCar);
    }

    protected override void OnDestroy()
    {
        cityCanvas?.TargetTexture?.Release();
        GlobalHub.Disconnect(Messages.StartGame, OnStartGame);
        GlobalHub.Disconnect<VehicleController>(Messages.SetCurrentCar, OnSetCurrentCar);
    }

    void OnStartGame() => playing = true;
    void OnSetCurrentCar(VehicleController car) => currentCar = car;

    public void SetMode(MiniMapMode m)
    {
        mode = m;
        PrefsStore.SetInt(ModeKey, (int)m);
        PrefsStore.Save();
        // Forgetting the last heading makes the next shown frame place the shapes again, even if
        // the player has not moved.
        lastHeading = float.NaN;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M)) SetMode((MiniMapMode)(((int)mode + 1) % 3));
        bool show = ShownForBench || playing && mode != MiniMapMode.Off && (commonCanvas is null || commonCanvas.Enabled);
        if (canvas && canvas.Enabled != show) canvas.Enabled = show;
        if (!show || view is null) return;

        var centreObj = player != null && player.SceneObject.ActiveInHierarchy ? player : currentCar ? currentCar.Transform : player;
        if (centreObj is null || centreObj.SceneObject.IsDestroyed) return;
        var pos = centreObj.Position;
        float heading = 0f;
        if (mode == MiniMapMode.Rotating)
        {
            var cam = Camera.Main;
            if (cam) heading = MathUtil.Yaw(new Vector3(cam.Transform.Forward.X, 0f, cam.Transform.Forward.Z));
        }
        var centre = new Vector2(pos.X, pos.Z);
        Projection = new MiniMapProjection(centre, heading, PixelsPerMetre);
        if (!(Vector2.DistanceSquared(centre, lastCentre) < 0.04f) || !(MathF.Abs(heading - lastHeading) < 0.3f))
        {
            lastCentre = centre; lastHeading = heading;
            PlacePicture();
        }
        var p = Projection;
        arrow.AnchoredPosition = p.ToMap(pos);
        arrow.Transform.LocalRotation = MathUtil.Euler(0f, 0f, p.RotationOf(MathUtil.Yaw(centreObj.Forward)));
        north.AnchoredPosition = NorthMarker(p);

        if (Time.RealTime >= nextScan) { nextScan = Time.RealTime + 0.5f; Scan(centreObj); }
        PlaceDots(p);
    }

    /// <summary>
    /// Direction of world +z on the map, pushed out to 144 pixels (160 - 16). At heading 0 it is
    /// (0, -144), the top, as y runs down; at heading 90 it is (-144, 0), the left.
    /// </summary>
    Vector2 NorthMarker(MiniMapProjection p)
    {
        float r = p.Heading * MathF.PI / 180f;
        float edge = SizePx * 0.5f - 16f;
        return new Vector2(-MathF.Sin(r) * edge, -MathF.Cos(r) * edge);
    }

    /// <summary>The city's picture under the map's view: its centre (the world's origin) where the projection puts it, turned with the map.</summary>
    void PlacePicture()
    {
        if (cityPicture is null) return;
        var p = Projection;
        cityPicture.AnchoredPosition = p.ToMap(0f, 0f);
        cityPicture.SizeDelta = new Vector2(CityTexels / CityTexelsPerMetre * p.Scale);
        cityPicture.Transform.LocalRotation = p.Heading == 0f ? Quaternion.Identity : MathUtil.Euler(0f, 0f, -p.Heading);
    }

    /// <summary>Finds what the map shows dots for (called twice a second).</summary>
    void Scan(Transform centreObj)
    {
        tracked.Clear();
        var objects = Scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    // The player is left out because the arrow already stands for it.
                    case CharacterBase ch when ch.CharacterType != CharacterTypes.Player:
                        tracked.Add((ch.Transform, ch.CharacterType == CharacterTypes.Zombie ? DotKind.Zombie : DotKind.Pedestrian));
                        break;
                    // Skips the car the map is centred on, which the arrow covers.
                    case VehicleController car when !ReferenceEquals(car.Transform, centreObj):
                        var ai = o.GetComponent<TrafficCarAI>();
                        // A car without an enabled TrafficCarAI is drawn as an own car, whether
                        // the component is absent or merely switched off.
                        tracked.Add((car.Transform, ai is not null && ai.Enabled ? DotKind.Traffic : DotKind.OwnCar));
                        break;
                    case AmmoPickup pickup:
                        tracked.Add((pickup.Transform, DotKind.Pickup));
                        break;
                }
            }
        }
        while (dots.Count < tracked.Count) AddDot();
    }

    void PlaceDots(MiniMapProjection p)
    {
        // Squared limit of 156 pixels, 4 short of the map's edge, which spares a square root per
        // dot.
        float r2 = (SizePx * 0.5f - 4f) * (SizePx * 0.5f - 4f);
        int shown = 0;
        // Runs over the whole pool, not just the tracked entries, so dots left over from a longer
        // list are switched off.
        for (int i = 0; i < dots.Count; i++)
        {
            bool on = false;
            if (i < tracked.Count)
            {
                var (t, kind) = tracked[i];
                if (t is not null && !t.SceneObject.IsDestroyed && t.SceneObject.ActiveInHierarchy)
                {
                    var at = p.ToMap(t.Position);
                    if (at.LengthSquared() < r2)
                    {
                        on = true;
                        dots[i].AnchoredPosition = at;
                        float size = kind is DotKind.OwnCar or DotKind.Traffic ? 10f : 7f;
                        dots[i].SizeDelta = new Vector2(size, size);
                        dotImages[i].Color = ColourOf(kind);
                        shown++;
                    }
                }
            }
            if (dots[i].SceneObject.ActiveSelf != on) dots[i].SceneObject.SetActive(on);
        }
        VisibleDots = shown;
    }

    static Color ColourOf(DotKind k) => k switch
    {
        DotKind.OwnCar => OwnCarColor,
        DotKind.Traffic => TrafficColor,
        DotKind.Pedestrian => PedestrianColor,
        DotKind.Zombie => ZombieColor,
        _ => PickupColor,
    };

    void AddDot()
    {
        var rt = Child("Dot", view.SceneObject, new Vector2(7f, 7f));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Shape = ImageShape.Circle; img.RaycastTarget = false;
        // dots sit below the arrow and the corner cover
        rt.Transform.SiblingIndex = dotsEnd++;
        dots.Add(rt); dotImages.Add(img);
        rt.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Sibling index for the next dot. Create sets it to the child count once the shapes exist;
    /// each new dot goes in there and pushes the arrow and the corner cover one place up.
    /// </summary>
    int dotsEnd;

    /// <summary>
    /// Places the child at its parent's centre, the origin from which MiniMapProjection measures
    /// its offsets.
    /// </summary>
    static RectTransform Child(string name, SceneObject parent, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.UI };
        return o.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, size);
    }

    /// <summary>A shape of the city in its picture: a rectangle centred on a ground point (x, z), in metres.</summary>
    Image Add(string name, Vector2 centre, Vector2 size, Color color)
    {
        var rt = Child(name, cityCanvas.SceneObject, size * CityTexelsPerMetre);
        rt.AnchoredPosition = new Vector2(centre.X, -centre.Y) * CityTexelsPerMetre;
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color; img.RaycastTarget = false;
        return img;
    }

    /// <summary>Builds the map on its own canvas, in the bottom-left corner.</summary>
    public static MiniMapPresenter Create(CityLayout layout, Transform player, Canvas commonCanvas)
    {
        var c = ScreenBuilder.Canvas("MiniMap", 8, enabled: false);
        var m = c.SceneObject.AddComponent<MiniMapPresenter>();
        m.canvas = c; m.layout = layout; m.player = player; m.commonCanvas = commonCanvas;
        var root = ScreenBuilder.Rect("MapRoot", c.SceneObject, new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(SizePx + 16f, SizePx + 16f));
        var frame = root.SceneObject.AddComponent<Image>();
        frame.Color = Frame; frame.Shape = ImageShape.RoundedRectangle; frame.CornerRadius = 20f; frame.RaycastTarget = false;
        var viewRt = ScreenBuilder.Rect("View", root.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(SizePx, SizePx));
        viewRt.SceneObject.AddComponent<RectMask>();
        var sea = viewRt.SceneObject.AddComponent<Image>();
        sea.Color = Sea; sea.RaycastTarget = false;
        m.view = viewRt;

        // the city: drawn once into its picture, which the view shows
        var cityObject = new SceneObject("MiniMapCity") { Layer = GameLayers.UI };
        m.cityCanvas = cityObject.AddComponent<Canvas>();
        m.cityCanvas.RenderMode = CanvasRenderMode.Texture;
        m.cityCanvas.TargetTexture = new RenderTexture(CityTexels, CityTexels, 0);
        float island = CityLayout.IslandHalfSize * 2f;
        m.Add("Sea", Vector2.Zero, new Vector2(CityTexels / CityTexelsPerMetre), Sea);
        m.Add("Island", Vector2.Zero, new Vector2(island, island), Land);
        for (int bx = 0; bx < CityLayout.BlocksPerSide; bx++)
            for (int bz = 0; bz < CityLayout.BlocksPerSide; bz++)
            {
                var (mn, mx) = CityLayout.BlockRect(bx, bz);
                m.Add($"Block{bx}{bz}", (mn + mx) * 0.5f, mx - mn, CityLayout.IsPark(bx, bz) ? Park : Block);
            }
        if (layout != null)
        {
            foreach (var (mn, mx) in layout.ParkPaths) m.Add("Path", (mn + mx) * 0.5f, mx - mn, Block);
            foreach (var b in layout.Buildings) m.Add("Building", b.Center2D, b.Footprint, BuildingColor);
        }
        m.cityCanvas.MarkContentChanged();
        m.cityPicture = Child("City", viewRt.SceneObject, new Vector2(CityTexels / CityTexelsPerMetre));
        var picture = m.cityPicture.SceneObject.AddComponent<RawImage>();
        picture.Texture = m.cityCanvas.TargetTexture;
        picture.RaycastTarget = false;
        m.dotsEnd = viewRt.Transform.ChildCount;

        m.arrow = Child("PlayerArrow", viewRt.SceneObject, new Vector2(18f, 22f));
        var arrowImg = m.arrow.SceneObject.AddComponent<Image>();
        arrowImg.Color = PlayerColor; arrowImg.Sprite = "minimap-arrow"; arrowImg.RaycastTarget = false;
        // covers the corners of the square outside the round map
        var cover = Child("Surround", viewRt.SceneObject, new Vector2(SizePx, SizePx));
        var coverImg = cover.SceneObject.AddComponent<Image>();
        coverImg.Color = Frame with { A = 1f }; coverImg.Sprite = "minimap-surround"; coverImg.RaycastTarget = false;
        var ring = ScreenBuilder.Rect("Ring", root.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(SizePx, SizePx));
        var ringImg = ring.SceneObject.AddComponent<Image>();
        ringImg.Color = new Color(0.9f, 0.9f, 0.9f, 0.8f); ringImg.Sprite = "minimap-ring"; ringImg.RaycastTarget = false;
        m.north = Child("North", root.SceneObject, new Vector2(28f, 28f));
        var n = m.north.SceneObject.AddComponent<Text>();
        n.Value = "N"; n.FontSize = 24f; n.Color = Color.White;
        return m;
    }
}
