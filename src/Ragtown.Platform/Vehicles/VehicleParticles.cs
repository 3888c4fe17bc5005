using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The scene's pooled particles of the vehicle package: smoke or dust puffs from slipping tyres (they
/// rise, grow and fade) and sparks from hard hits (they fly, fall and die). The pools are made on the first
/// emission and reused; the oldest particle makes room when a pool is full. Nothing is emitted while
/// <see cref="VehicleEffects.ParticlesEnabled"/> is off.
/// </summary>
public sealed class VehicleParticles : SceneSystem
{
    public const int SmokeCount = 48, SparkCount = 64;

    sealed class Particle
    {
        public MeshRenderer renderer;
        public Vector3 velocity;
        public float age, life, size, growth;
        public bool alive;
        public Color color;
    }

    Particle[] smoke, sparks;
    int nextSmoke, nextSpark;
    int aliveSmoke, aliveSparks;

    public int AliveSmoke => aliveSmoke;
    public int AliveSparks => aliveSparks;
    /// <summary>Sparks emitted since the scene started (for tests and the debug screen).</summary>
    public int SparksEmitted { get; private set; }
    public int PuffsEmitted { get; private set; }

    public static VehicleParticles Of(Scene scene) => scene.GetSystem<VehicleParticles>();

    public void EmitSmoke(Vector3 position, Vector3 velocity, Color color)
    {
        if (!VehicleEffects.ParticlesEnabled) return;
        smoke ??= MakePool("TyreSmoke", SmokeCount, MeshData.Sphere);
        var p = smoke[nextSmoke];
        nextSmoke = (nextSmoke + 1) % smoke.Length;
        Start(p, position, velocity + new Vector3(0f, 0.6f, 0f), 1.2f, 0.35f, 1.1f, color);
        PuffsEmitted++;
    }

    /// <summary>Sparks thrown off <paramref name="position"/> around <paramref name="normal"/>, faster for harder hits.</summary>
    public void EmitSparks(Vector3 position, Vector3 normal, int count, float speed, Color color)
    {
        if (!VehicleEffects.ParticlesEnabled || count <= 0) return;
        sparks ??= MakePool("Spark", SparkCount, MeshData.Box);
        for (int i = 0; i < count; i++)
        {
            var p = sparks[nextSpark];
            nextSpark = (nextSpark + 1) % sparks.Length;
            // a fixed fan of directions: no random source needed, the same hit looks the same
            float a = (i * 2.399963f) % (2f * MathF.PI);
            var t1 = MathUtil.SafeNormalize(Vector3.Cross(normal, Vector3.UnitY), Vector3.UnitX);
            var t2 = Vector3.Cross(normal, t1);
            var dir = Vector3.Normalize(normal * 0.8f + t1 * MathF.Cos(a) + t2 * MathF.Sin(a) + Vector3.UnitY * 0.5f);
            float s = speed * (0.5f + 0.5f * ((i * 7 % 10) / 10f));
            Start(p, position, dir * s, 0.45f + 0.05f * (i % 5), 0.11f, 0f, color);
            p.renderer.Material.Emission = color;
        }
        SparksEmitted += count;
    }

    Particle[] MakePool(string name, int n, MeshData mesh)
    {
        var pool = new Particle[n];
        var parent = new SceneObject(name + "Pool", null, Scene);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject(name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(name, Color.White);
            r.CastShadows = false;
            r.Enabled = false;
            pool[i] = new Particle { renderer = r };
        }
        return pool;
    }

    void Start(Particle p, Vector3 position, Vector3 velocity, float life, float size, float growth, Color color)
    {
        p.velocity = velocity; p.age = 0f; p.life = life; p.size = size; p.growth = growth; p.color = color;
        if (!p.alive) { p.alive = true; p.renderer.Enabled = true; }
        var t = p.renderer.Transform;
        t.Position = position;
        t.LocalScale = new Vector3(size);
        p.renderer.Material.Color = color;
        p.renderer.Material.Emission = Color.Black;
    }

    protected internal override void AfterUpdate()
    {
        float dt = Time.DeltaTime;
        aliveSmoke = Step(smoke, dt, gravity: 0f, fade: true);
        aliveSparks = Step(sparks, dt, gravity: -9.81f, fade: false);
    }

    static int Step(Particle[] pool, float dt, float gravity, bool fade)
    {
        if (pool == null) return 0;
        int alive = 0;
        for (int i = 0; i < pool.Length; i++)
        {
            var p = pool[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.life) { p.alive = false; p.renderer.Enabled = false; continue; }
            alive++;
            p.velocity.Y += gravity * dt;
            if (fade) p.velocity *= MathF.Max(0f, 1f - 1.5f * dt);
            var t = p.renderer.Transform;
            t.Position += p.velocity * dt;
            float k = p.age / p.life;
            t.LocalScale = new Vector3(p.size + p.growth * k);
            var c = p.color;
            c.A = fade ? p.color.A * (1f - k) : p.color.A;
            p.renderer.Material.Color = c;
        }
        return alive;
    }
}
