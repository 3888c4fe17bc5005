namespace Ragtown.Game;

/// <summary>
/// The camera behind the main menu, looking at the seated player. When the game starts it flies
/// to the player camera's pose over <see cref="moveDuration"/> seconds and then runs the
/// completion action. First version: a smooth-stepped interpolation in LateUpdate.
/// </summary>
public class MainMenuCameraController : Component
{
    public Transform playerCameraTransform;
    public float moveDuration = 2f;
    Action actionAfterAnimation;
    float? animationStartTime;
    Vector3 startPosition;
    Quaternion startRotation;

    public bool IsAnimating => animationStartTime.HasValue;

    public void AnimateToPlayerCamera(Action onFinish)
    {
        actionAfterAnimation = onFinish;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        animationStartTime = Time.GameTime;
    }

    protected override void LateUpdate()
    {
        if (animationStartTime is not float start || playerCameraTransform is null) return;
        float t = moveDuration > 0f ? MathUtil.Clamp01((Time.GameTime - start) / moveDuration) : 1f;
        float s = t * t * (3f - 2f * t);
        Transform.Position = Vector3.Lerp(startPosition, playerCameraTransform.Position, s);
        Transform.Rotation = Quaternion.Slerp(startRotation, playerCameraTransform.Rotation, s);
        if (t < 1f) return;
        animationStartTime = null;
        var action = actionAfterAnimation;
        actionAfterAnimation = null;
        action?.Invoke();
    }
}
