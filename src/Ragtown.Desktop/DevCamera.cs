using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Game.Common;

namespace Ragtown.Desktop;

/// <summary>
/// Development fly camera (F1): takes over the view from the pose of the camera showing the game (the car's
/// camera while driving). WASD moves, Q/E down/up, the right mouse button looks around, shift moves fast; the
/// game gets none of that input meanwhile (<see cref="FlyInputGate"/>); it slides along the ground and the buildings
/// instead of flying through them into a view of nothing. F2 jumps through fixed viewpoints (street
/// level, above a crossing by the park, out at sea) and back to the game camera.
/// </summary>
public sealed class DevCamera
{
    public bool Active;
    public Vector3 Position;
    public float Yaw, Pitch;
    public float Speed = 12f;

    public void Toggle(Camera from)
    {
        Active = !Active;
        if (!Active) viewpoint = -1;
        if (Active && from != null)
        {
            Position = from.Transform.Position;
            var f = from.Transform.Forward;
            Yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            Pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        }
        Log.Info(Active ? "Fly camera on" : "Fly camera off");
    }

    /// <summary>Fixed viewpoints for comparing pictures and frame times: position, yaw, pitch (degrees).</summary>
    public static readonly (string name, Vector3 position, float yaw, float pitch)[] Viewpoints =
    {
        ("street", new Vector3(-37.5f, 1.7f, -112f), 4f, 4f),
        // low enough that the shadow distance reaches the ground in the lower half of the picture
        ("above", new Vector3(-40f, 30f, -100f), 18f, 36f),
        ("sea", new Vector3(-30f, 14f, -330f), 8f, 6f),
        // high over the crossing south-west of the park, the traffic turning through it
        ("crossing", new Vector3(-40f, 42f, -70f), 0f, 56f),
    };
    int viewpoint = -1;

    /// <summary>F2: the next fixed viewpoint; after the last one the game camera again.</summary>
    public void NextViewpoint(Camera game)
    {
        int next = viewpoint + 1;
        if (next >= Viewpoints.Length) { viewpoint = -1; if (Active) Toggle(game); return; }
        JumpTo(next, game);
    }

    public void JumpTo(int index, Camera game)
    {
        if ((uint)index >= (uint)Viewpoints.Length) return;
        if (!Active) Toggle(game);
        viewpoint = index;
        var v = Viewpoints[index];
        Position = v.position; Yaw = v.yaw; Pitch = v.pitch;
        Log.Info($"Fly camera at the {v.name} viewpoint");
    }

    public Quaternion Rotation => MathUtil.Euler(Pitch, Yaw, 0f);

    Vector2 lastMouse;
    bool haveMouse;

    /// <summary>
    /// Flies by the window's own input (<paramref name="raw"/>, which the game does not get while the fly camera is on):
    /// WASD, Q/E, shift, and the right button to look around.
    /// </summary>
    public void Update(float dt, InputSnapshot raw)
    {
        var mouse = raw.MousePosition;
        var delta = haveMouse ? mouse - lastMouse : Vector2.Zero;
        lastMouse = mouse; haveMouse = true;
        if (!Active) return;
        if (raw.MouseHeld[1])
        {
            Yaw += delta.X * 0.2f;
            Pitch = Math.Clamp(Pitch + delta.Y * 0.2f, -89f, 89f);
        }
        bool Held(Key k) => raw.KeysHeld[(int)k];
        var rot = Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var move = Vector3.Zero;
        if (Held(Key.W)) move += fwd;
        if (Held(Key.S)) move -= fwd;
        if (Held(Key.D)) move += right;
        if (Held(Key.A)) move -= right;
        if (Held(Key.E)) move += Vector3.UnitY;
        if (Held(Key.Q)) move -= Vector3.UnitY;
        float speed = Speed * (Held(Key.LeftShift) || Held(Key.RightShift) ? 5f : 1f);
        if (move != Vector3.Zero) Position += KeptOutOfTheGround(Vector3.Normalize(move) * speed * dt);
    }

    /// <summary>Layers the fly camera does not pass through: flying on down through the road shows nothing but the sky's colour.</summary>
    public static int SolidLayers => LayerTable.Mask(GameLayers.Ground, GameLayers.Building);

    /// <summary>The step, slid along the ground or a wall it would pass through, and kept a little above the ground.</summary>
    Vector3 KeptOutOfTheGround(Vector3 step)
    {
        float length = step.Length();
        if (length < 1e-6f) return step;
        if (Physics.Raycast(Position, step / length, out var hit, length + 0.05f, SolidLayers, QueryTriggerInteraction.Ignore))
        {
            float into = Vector3.Dot(step, hit.Normal);
            if (into < 0f) step -= hit.Normal * into;
        }
        var next = Position + step;
        if (Physics.Raycast(next + Vector3.UnitY * Clearance, -Vector3.UnitY, out var below, Clearance * 2f, SolidLayers, QueryTriggerInteraction.Ignore)
            && next.Y < below.Point.Y + Clearance)
            step.Y += below.Point.Y + Clearance - next.Y;
        return step;
    }

    const float Clearance = 0.3f;

    public ViewPoint View(Camera game)
    {
        var v = game != null ? ViewPoint.From(game) : new ViewPoint { FieldOfView = 60, Near = 0.1f, Far = 500f, Background = new Color(0.62f, 0.75f, 0.88f), Shadows = true, PostProcessing = true, CullingMask = -1, OcclusionCulling = true };
        v.Position = Position;
        v.Rotation = Rotation;
        return v;
    }
}
