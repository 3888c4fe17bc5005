namespace Ragtown.Game;

/// <summary>
/// The player's orbit camera. First version: orbits <see cref="target"/> at <see cref="distance"/>
/// (0 for a first-person head camera) with the mouse axes while the cursor is locked; collision
/// with the world and the touch drag input come in a later version. Disabling the controller
/// only stops it following; the camera and listener are switched with
/// <see cref="SetCameraAndAudioListenerEnabled"/>.
/// </summary>
public class CameraControllerCustom : Component
{
    public Transform target;
    public Camera camera;
    public AudioListener audioListener;
    public float distance = 5f;
    public float height = 1.6f;
    public float sensitivity = 3f;
    public float minPitch = -30f, maxPitch = 70f;
    /// <summary>Orbit angles in degrees: x yaw, y pitch.</summary>
    public float x, y = 15f;

    public Transform CameraTransform => camera ? camera.Transform : Transform;

    public void SetCameraAndAudioListenerEnabled(bool isEnabled)
    {
        if (camera) camera.Enabled = isEnabled;
        if (audioListener) audioListener.Enabled = isEnabled;
    }

    protected override void LateUpdate()
    {
        if (Input.CursorLocked)
        {
            x += Input.GetAxisRaw("Mouse X") * sensitivity;
            y = Math.Clamp(y - Input.GetAxisRaw("Mouse Y") * sensitivity, minPitch, maxPitch);
        }
        UpdateCameraPose();
    }

    /// <summary>Puts the camera where the orbit angles say, at once.</summary>
    public void UpdateCameraPose()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        var rot = MathUtil.Euler(y, x, 0f);
        var pivot = target.Position + Vector3.UnitY * height;
        var t = CameraTransform;
        t.Position = pivot - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        t.Rotation = rot;
    }
}
