using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Tests;

/// <summary>Small scenes around the real player: flat ground, cars with driver doors, props and a touch joystick.</summary>
static class PlayerTestKit
{
    /// <summary>The player on flat ground at the origin facing +z, on its feet with input on.</summary>
    public static PlayerController Flat(HeadlessHost host, Action<Scene> extra = null, bool ground = true, Vector3 at = default)
    {
        PlayerController pc = null;
        host.LoadScene(s =>
        {
            if (ground) CharacterTestKit.Ground(120f);
            pc = GameEntry.BuildPlayer(s, at, Quaternion.Identity);
            extra?.Invoke(s);
        });
        pc.SetInputEnabled(true);
        host.Step();
        return pc;
    }

    /// <summary>A parked car whose driver's door (on its left) is at <paramref name="door"/>.</summary>
    public static VehicleLike Car(string name, Vector3 door, float yaw = 0f)
    {
        var rot = MathUtil.Euler(0f, yaw, 0f);
        var car = GameEntry.BuildCar(name, Vector3.Zero, Color.White);
        car.Transform.Rotation = rot;
        var doorObj = car.Transform.Find("DriverDoor");
        car.Transform.Position = door - Vector3.Transform(doorObj.LocalPosition, rot) + new Vector3(0f, 0f, 0f);
        // these cars only lend their doors: held in place with the body's colliders off, so a door may be placed
        // where the car's body would stand over the player
        car.Rigidbody.IsKinematic = true;
        foreach (var c in car.Transform.Find("Chassis").SceneObject.GetComponents<Collider>()) c.Enabled = false;
        return new VehicleLike(car, doorObj.SceneObject.GetComponent<Collider>());
    }

    public readonly record struct VehicleLike(Ragtown.Platform.Vehicles.VehicleController Car, Collider Door);

    /// <summary>A loose prop with a pick-up trigger on layer Prop.</summary>
    public static PuppetProp Prop(Vector3 at, int type = GameEntry.BatPropType)
    {
        var o = new SceneObject("Bat") { Layer = LayerTable.Default };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.08f, 0.08f, 0.8f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 1f;
        var trigger = new SceneObject("PickUpTrigger", o) { Layer = GameLayers.Prop };
        var t = trigger.AddComponent<SphereCollider>();
        t.Radius = 0.5f; t.IsTrigger = true;
        var prop = o.AddComponent<PuppetProp>();
        prop.propType = type;
        prop.holdOffset = new Vector3(0f, 0f, -0.3f);
        return prop;
    }

    /// <summary>An on-screen joystick (300 reference pixels across) in the scene.</summary>
    public static MobileJoystick Joystick()
    {
        var canvas = ScreenBuilder.Canvas("PlayerUi", 0);
        var bg = ScreenBuilder.Rect("Joystick", canvas.SceneObject, new Vector2(0f, 1f), new Vector2(400f, -400f), new Vector2(300f, 300f));
        bg.Pivot = new Vector2(0.5f);
        bg.SceneObject.AddComponent<Image>();
        var stick = bg.SceneObject.AddComponent<MobileJoystick>();
        stick.Background = bg;
        return stick;
    }

    /// <summary>A finger holds the joystick deflected by <paramref name="amount"/> of its reach straight up.</summary>
    public static void Deflect(HeadlessHost host, MobileJoystick stick, float amount)
    {
        host.Input.Touch(7, stick.Background.LocalToScreen(Vector2.Zero), PointerPhase.Down);
        host.Step();
        host.Input.Touch(7, stick.Background.LocalToScreen(new Vector2(0f, -150f * amount)), PointerPhase.Held);
        host.Step();
    }

    public static List<T> Record<T>(Messages id)
    {
        var list = new List<T>();
        GlobalHub.Connect<T>(id, list.Add);
        return list;
    }

    public static Func<int> Count(Messages id)
    {
        int n = 0;
        GlobalHub.Connect(id, () => n++);
        return () => n;
    }
}
