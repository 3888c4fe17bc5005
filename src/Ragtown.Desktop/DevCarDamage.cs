using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Desktop;

/// <summary>
/// Development keys for trying the dents where a real crash is hard to set up: [ (left bracket) hits the car nearest
/// in front of the camera on its bonnet's front edge, ] (right bracket) on its rear bumper, each as hard as a crash at about
/// 40 km/h (a speed change of 10 m/s), through the car's own <see cref="CarDeformation.Hit"/>.
/// </summary>
public static class DevCarDamage
{
    const float HitDeltaV = 10f, Reach = 30f;

    public static void Update()
    {
        bool front = Input.GetKeyDown(Key.LeftBracket), back = Input.GetKeyDown(Key.RightBracket);
        if (!front && !back) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var eye = cam.Transform.Position; var look = cam.Transform.Forward;
        CarDeformation best = null; float bestScore = float.MaxValue;
        foreach (var car in VehicleController.All)
        {
            var d = car.GetComponent<CarDeformation>();
            if (d is null) continue;
            var to = car.Transform.Position - eye;
            float dist = to.Length();
            if (dist > Reach || Vector3.Dot(to, look) < 0.3f * dist) continue;
            // nearest to the middle of the view, then nearest
            float score = dist * (2f - Vector3.Dot(to / MathF.Max(dist, 1e-3f), look));
            if (score < bestScore) { bestScore = score; best = d; }
        }
        if (best is null) { Log.Info("Dev: no car in front of the camera to damage"); return; }
        var m = best.model;
        var t = best.Transform;
        var local = front
            ? new Vector3(0f, m.Clearance + m.BodyHeight - 0.05f, m.Length * 0.5f)
            : new Vector3(0f, m.Clearance + 0.1f, -m.Length * 0.5f - 0.05f);
        // straight along the car, as in a crash into a wall
        var push = front ? new Vector3(0f, 0f, -1f) : new Vector3(0f, 0f, 1f);
        best.Hit(t.TransformPoint(local), t.TransformDirection(Vector3.Normalize(push)), HitDeltaV);
        Log.Info($"Dev: hit {best.Name} {(front ? "on the bonnet" : "at the back")}: damage {best.Damage:0}, {(best.IsWrecked ? "wrecked" : best.IsSmoking ? "smoking" : "running")}");
    }
}
