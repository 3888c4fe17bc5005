using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Game.Common;

namespace Ragtown.Game.Characters;

/// <summary>Every few seconds throws a crate at a character's chest from in front or from the side.</summary>
public class CrateThrower : Component
{
    public CharacterBase target;
    public float interval = 7f;
    public float firstDelay = 3f;
    public float speed = 10f;
    public float mass = 25f;
    public float size = 0.5f;
    public float distance = 4f;
    public float crateLifetime = 8f;
    /// <summary>Seconds the target is left alone after it stands again.</summary>
    public float graceAfterGettingUp = 3f;

    float nextThrow;
    int count;
    /// <summary>The crates' material, one per engine: the graphics settings swap the shader of every material the scene draws.</summary>
    sealed class CrateLook { public readonly Material material = new("Crate", new Color(0.62f, 0.45f, 0.25f)); }

    protected override void Start() => nextThrow = Time.GameTime + firstDelay;

    protected override void Update()
    {
        if (target is null || target.IsDestroyed) return;
        // Runs on each update while the target is off balance, so the grace counts from the last
        // such update. Max can only delay: at time 20, a throw due at 21 moves to 23, while one
        // due at 26 stays.
        if (!target.HasBalance) { nextThrow = MathF.Max(nextThrow, Time.GameTime + graceAfterGettingUp); return; }
        if (Time.GameTime < nextThrow) return;
        nextThrow = Time.GameTime + interval;
        Throw();
    }

    public RigidBody Throw()
    {
        var t = target.Transform;
        var chest = t.Position + Vector3.UnitY * 1.3f;
        // alternate: from ahead of the character, then from its right
        var dir = (count++ % 2 == 0) ? t.Forward : t.Right;
        var from = chest + dir * distance + Vector3.UnitY * 0.4f;
        var velocity = Vector3.Normalize(chest - from) * speed;
        var o = new SceneObject("Crate") { Layer = GameLayers.Prop };
        o.Transform.Position = from;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshData.Box;
        r.Material = EngineContext.Current.Get<CrateLook>().material;
        o.Transform.LocalScale = Vector3.One;
        r.LocalOffset = Matrix4x4.CreateScale(size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.Velocity = velocity;
        Destroy(o, crateLifetime);
        return rb;
    }
}
