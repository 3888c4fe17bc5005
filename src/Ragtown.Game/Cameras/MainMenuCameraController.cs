using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;

namespace Ragtown.Game.Cameras;

/// <summary>
/// The camera behind the main menu, looking at the seated player. When the game starts it flies
/// to the player camera's pose over <see cref="moveDuration"/> seconds of game time, at an even
/// pace (the share of the way is the share of the time gone), round the player when a
/// <see cref="flightCentre"/> is given (from in front of the player to behind it), reading the
/// end pose every frame so that it lands on the player camera even while that one moves, then
/// stops and runs the completion action. Asking for the flight again while one runs starts it
/// over from where the camera is, and only the last completion action runs, once.
/// </summary>
public class MainMenuCameraController : Component
{
    public Transform playerCameraTransform;
    public float moveDuration = 2f;
    /// <summary>
    /// The point the flight goes round (the player): without it the camera flies straight to the player camera,
    /// which from in front of the player passes through the player's head.
    /// </summary>
    public Transform flightCentre;
    /// <summary>Height of the centre above <see cref="flightCentre"/> (about the head).</summary>
    public float flightCentreHeight = 1.5f;
    /// <summary>The closest the flight comes to the centre on the ground plane.</summary>
    public float minFlightRadius = 2.5f;
    Action actionAfterAnimation;
    float? animationStartTime;
    Vector3 startPosition;
    Quaternion startRotation;
    Tween flight;
    Action<float> applyFlight;
    Action invokeAction;

    /// <summary>A flight is running.</summary>
    public bool IsAnimating => animationStartTime.HasValue;
    /// <summary>Game time at which the running flight started; null when none runs.</summary>
    public float? AnimationStartTime => animationStartTime;

    public void AnimateToPlayerCamera(Action onFinish)
    {
        if (Tween.Alive(flight)) flight.Kill();
        actionAfterAnimation = onFinish;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        animationStartTime = Time.GameTime;
        applyFlight ??= ApplyFlight;
        invokeAction ??= InvokeAction;
        flight = Tween.Value(0f, 1f, MathF.Max(0f, moveDuration), applyFlight)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(invokeAction);
    }

    /// <summary>The tween only keeps the flight's schedule; the share of the way comes from the game time gone.</summary>
    void ApplyFlight(float _) => ApplyFlightAt(animationStartTime is float start && moveDuration > 0f ? (Time.GameTime - start) / moveDuration : 1f);

    void ApplyFlightAt(float t)
    {
        if (playerCameraTransform is null || playerCameraTransform.SceneObject.IsDestroyed) return;
        float s = MathUtil.Clamp01(t);
        var end = playerCameraTransform.Position;
        var endRotation = playerCameraTransform.Rotation;
        if (flightCentre is null || flightCentre.SceneObject.IsDestroyed)
        {
            Transform.SetPositionAndRotation(Vector3.Lerp(startPosition, end, s), Quaternion.Lerp(startRotation, endRotation, s));
            return;
        }
        var centre = flightCentre.Position + Vector3.UnitY * flightCentreHeight;
        var position = ArcPoint(centre, startPosition, end, s);
        // facing the centre all the way, turned from the start pose at the start to the end pose at the end
        var startTurn = startRotation * Quaternion.Inverse(LookAt(centre, startPosition, startRotation));
        var endTurn = endRotation * Quaternion.Inverse(LookAt(centre, end, endRotation));
        var rotation = Quaternion.Normalize(Quaternion.Slerp(startTurn, endTurn, s) * LookAt(centre, position, endRotation));
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// The point at share <paramref name="s"/> of the flight around <paramref name="centre"/>: the bearing turns evenly from
    /// the start's to the end's the short way round, the height and the distance on the ground change evenly, and in
    /// between the camera keeps at least <see cref="minFlightRadius"/> from the centre.
    /// </summary>
    Vector3 ArcPoint(Vector3 centre, Vector3 from, Vector3 to, float s)
    {
        var a = from - centre; var b = to - centre;
        var ha = new Vector2(a.X, a.Z); var hb = new Vector2(b.X, b.Z);
        float ra = ha.Length(), rb = hb.Length();
        if (ra < 1e-3f || rb < 1e-3f) return Vector3.Lerp(from, to, s);
        float yawA = MathF.Atan2(ha.X, ha.Y) * MathUtil.Rad2Deg, yawB = MathF.Atan2(hb.X, hb.Y) * MathUtil.Rad2Deg;
        float yaw = (yawA + MathUtil.DeltaAngle(yawA, yawB) * s) * MathUtil.Deg2Rad;
        float radius = MathUtil.LerpUnclamped(ra, rb, s);
        radius += MathF.Max(0f, minFlightRadius - radius) * MathF.Sin(MathF.PI * s);
        float height = MathUtil.LerpUnclamped(a.Y, b.Y, s);
        return centre + new Vector3(MathF.Sin(yaw) * radius, height, MathF.Cos(yaw) * radius);
    }

    static Quaternion LookAt(Vector3 centre, Vector3 eye, Quaternion fallback)
    {
        var d = centre - eye;
        return d.LengthSquared() < 1e-8f ? fallback : MathUtil.LookRotation(Vector3.Normalize(d));
    }

    void InvokeAction()
    {
        ApplyFlightAt(1f);
        flight = null;
        var action = actionAfterAnimation;
        actionAfterAnimation = null;
        animationStartTime = null;
        action?.Invoke();
    }
}
