using System.Numerics;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>Scenes for the character tests: flat or sloped ground and characters from the factory.</summary>
static class CharacterTestKit
{
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        GlobalHub.Init();
        UserPreferences.Initialize();
        return host;
    }

    public static SceneObject Ground(float size = 80f, float slopeDegrees = 0f)
    {
        var g = new SceneObject("Ground") { Layer = GameLayers.Ground };
        g.Transform.SetPositionAndRotation(new Vector3(0, -0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, slopeDegrees * MathUtil.Deg2Rad));
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static T Character<T>(Vector3 position, CharacterTypes type = CharacterTypes.Pedestrian, float yaw = 0f) where T : CharacterBase, new() =>
        CharacterFactory.Create<T>(SceneManager.ActiveScene ?? Scene.Building, CharacterAppearance.Pedestrians()[1], position, type, yaw);

    /// <summary>
    /// A dynamic crate on the Prop layer at <paramref name="from"/>, thrown with <paramref name="velocity"/> when
    /// that is not zero; <paramref name="tag"/> tags it (the gun tests tag theirs "Prop").
    /// </summary>
    public static RigidBody Crate(Vector3 from, Vector3 velocity = default, float mass = 25f, float size = 0.5f, string tag = null)
    {
        var o = new SceneObject("Crate") { Layer = GameLayers.Prop };
        if (tag is not null) o.Tag = tag;
        o.Transform.Position = from;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        if (velocity != Vector3.Zero) rb.Velocity = velocity;
        return rb;
    }
}

/// <summary>A character that walks wherever the test points it.</summary>
public class TestWalker : CharacterBase
{
    public Vector3 walk;
    protected internal override void Update() => MoveInput = HasBalance ? walk : Vector3.Zero;
}
