using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;

namespace Ragtown.Game.Cameras;

/// <summary>
/// The camera behind the main menu, looking at the seated player. When the game starts it flies
/// to the player camera's pose over <see cref="moveDuration"/> seconds of game time, at an even
/// pace (the share of the way is the share of the time gone), reading the
/// end pose every frame so that it lands on the player camera even while that one moves, then
/// stops and runs the completion action. Asking for the flight again while one runs starts it
/// over from where the camera is, and only the last completion action runs, once.
/// </summary>
public class MainMenuCameraController : Component
{
    public Transform playerCameraTransform;
    public float moveDuration = 2f;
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
        Transform.SetPositionAndRotation(
            Vector3.Lerp(startPosition, playerCameraTransform.Position, s),
            Quaternion.Lerp(startRotation, playerCameraTransform.Rotation, s));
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
