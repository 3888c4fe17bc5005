using Ragtown.Platform.Tweening;

namespace Ragtown.Game;

/// <summary>
/// The camera behind the main menu, looking at the seated player. When the game starts it flies
/// to the player camera's pose over <see cref="moveDuration"/> seconds (eased in and out, the end
/// pose followed as it moves) and then runs the completion action.
/// </summary>
public class MainMenuCameraController : Component
{
    public Transform playerCameraTransform;
    public float moveDuration = 2f;
    public Ease moveEase = Ease.InOutSine;
    Action actionAfterAnimation;
    float? animationStartTime;
    Vector3 startPosition;
    Quaternion startRotation;
    Tween flight;

    public bool IsAnimating => animationStartTime.HasValue;

    public void AnimateToPlayerCamera(Action onFinish)
    {
        if (Tween.Alive(flight)) flight.Kill();
        actionAfterAnimation = onFinish;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        animationStartTime = Time.GameTime;
        flight = Tween.Value(0f, 1f, moveDuration, ApplyFlight)
            .SetEase(moveEase)
            .SetTarget(this)
            .OnComplete(FinishFlight);
    }

    void ApplyFlight(float s)
    {
        if (playerCameraTransform is null) return;
        Transform.Position = Vector3.Lerp(startPosition, playerCameraTransform.Position, s);
        Transform.Rotation = Quaternion.Slerp(startRotation, playerCameraTransform.Rotation, s);
    }

    void FinishFlight()
    {
        ApplyFlight(1f);
        animationStartTime = null;
        flight = null;
        var action = actionAfterAnimation;
        actionAfterAnimation = null;
        action?.Invoke();
    }
}
