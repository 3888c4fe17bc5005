using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The crosshair of the on-foot screen. While the player holds a gun, in third and in first person, it marks where a
/// shot will land: the first thing on the gun's own shot line (<see cref="Gun.ShotRay"/>, within its range), seen
/// through the player camera. Before the arm has come up to aim, the line is taken from the muzzle towards the aim
/// target that the arm turns the gun to, so the mark does not wander with the resting hand. In first person without a
/// gun a small dot marks the middle of the view. Runs after the cameras have moved; on the player screen, so it
/// shows only on foot and hides with that screen.
/// </summary>
[ExecutionOrder(10000)]
public class CrosshairPresenter : Component
{
    public PlayerController playerController;
    public Canvas canvas;
    public RectTransform crosshair, dot;

    /// <summary>The world point the crosshair marks this frame (valid while <see cref="CrosshairShown"/>).</summary>
    public Vector3 AimPoint { get; private set; }
    public bool CrosshairShown => crosshair && crosshair.SceneObject.ActiveSelf;
    public bool DotShown => dot && dot.SceneObject.ActiveSelf;

    protected override void OnDisable()
    {
        Show(crosshair, false);
        Show(dot, false);
    }

    protected override void LateUpdate()
    {
        var pc = playerController;
        var cc = pc ? pc.CurrentCameraController : null;
        var cam = cc ? cc.camera : null;
        bool playing = pc && pc.InputEnabled && cam && cam.IsActiveAndEnabled;
        var gun = playing ? pc.CurrentGun as Gun : null;
        bool firstPerson = playing && ReferenceEquals(cc, pc.fpsCameraController);

        bool showCrosshair = false;
        if (gun is not null && !gun.IsDestroyed)
        {
            AimPoint = ShotPoint(gun, pc.playerMovementController ? pc.playerMovementController.aimIK : null);
            var window = Input.WindowSize;
            var screen = cam.WorldToScreenPoint(AimPoint, window);
            if (screen.Z > cam.NearClip && float.IsFinite(screen.X) && float.IsFinite(screen.Y))
            {
                showCrosshair = true;
                float scale = canvas ? canvas.ScaleFactor : 1f;
                if (scale > 0f) crosshair.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
            }
        }
        Show(crosshair, showCrosshair);
        Show(dot, firstPerson && gun is null);
    }

    /// <summary>Where a shot from <paramref name="gun"/> lands: its shot line, turned towards the aim target as far as the arm has not yet aimed it.</summary>
    public static Vector3 ShotPoint(Gun gun, AimIK aim)
    {
        var ray = gun.ShotRay;
        var direction = ray.Direction;
        if (aim is not null && aim.target is not null && aim.Weight < 1f)
        {
            var toTarget = MathUtil.SafeNormalize(aim.TargetPoint - ray.Origin, direction);
            direction = MathUtil.SafeNormalize(Vector3.Lerp(toTarget, direction, aim.Weight), direction);
        }
        return Physics.Raycast(ray.Origin, direction, out var hit, Gun.BulletRange, Gun.ShotMask, QueryTriggerInteraction.Ignore)
            ? hit.Point
            : ray.Origin + direction * Gun.BulletRange;
    }

    static void Show(Component widget, bool shown)
    {
        if (widget && widget.SceneObject.ActiveSelf != shown) widget.SceneObject.SetActive(shown);
    }

    /// <summary>The crosshair and the dot on the player screen's canvas, both hidden until play needs them.</summary>
    public static CrosshairPresenter Create(Canvas playerCanvas, PlayerController player)
    {
        var p = playerCanvas.SceneObject.AddComponent<CrosshairPresenter>();
        p.playerController = player;
        p.canvas = playerCanvas;
        var mark = ScreenBuilder.Icon("Crosshair", playerCanvas.SceneObject, Vector2.Zero, Vector2.Zero, 58f, GameIcons.Crosshair, new Color(1f, 1f, 1f, 0.85f));
        mark.RaycastTarget = false;
        p.crosshair = mark.RectTransform;
        p.crosshair.Pivot = new Vector2(0.5f);
        var dotImage = ScreenBuilder.Rect("Dot", playerCanvas.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(9f, 9f)).SceneObject.AddComponent<Image>();
        dotImage.Shape = ImageShape.Circle; dotImage.Color = new Color(1f, 1f, 1f, 0.8f); dotImage.RaycastTarget = false;
        p.dot = dotImage.RectTransform;
        p.crosshair.SceneObject.SetActive(false);
        p.dot.SceneObject.SetActive(false);
        return p;
    }
}
