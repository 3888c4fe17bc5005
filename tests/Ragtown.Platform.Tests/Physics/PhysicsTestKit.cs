/*
 * Builds the small scenes that physics tests need and writes down the callbacks that come back.
 * The builders create an object, place it and give it a box collider; Box also adds a rigid body,
 * while Ground and StaticBox leave it out and so make static geometry. PhysicsProbe is added to an
 * object under test and turns trigger, contact enter and exit, and joint break callbacks into
 * short strings in arrival order, which tests compare with an expected list.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Tests;

/// <summary>Builders and a callback recorder shared by the physics tests.</summary>
static class PhysicsTestKit
{
    public static SceneObject Ground(float y = 0f, float size = 40f)
    {
        var g = new SceneObject("ground") { Layer = TestLayers.Ground };
        // The slab is 1 m thick, so its centre sits half a metre below y and its top face lies
        // exactly at y.
        g.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static SceneObject Box(string name, Vector3 pos, float mass = 1f, Vector3? size = null, bool kinematic = false, int layer = LayerTable.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return o;
    }

    public static SceneObject StaticBox(string name, Vector3 pos, Vector3 size, int layer = LayerTable.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }
}

/// <summary>Records every physics callback its object receives.</summary>
sealed class PhysicsProbe : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Filled in step with the "center:" entries of Log; a zero normal means the collision came
    /// without a contact point.
    /// </summary>
    public readonly List<(Vector3 impulse, Vector3 relVel, Vector3 normal, string other)> Enters = new();
    /// <summary>
    /// Only counted, because an entry per step would swamp the exact comparisons made on Log.
    /// </summary>
    public int Stays;
    /// <summary>
    /// Stays at -1 until a joint breaks.
    /// </summary>
    public float LastJointBreak = -1f;

    protected internal override void OnTriggerEnter(Collider other) => Log.Add("tenter:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("texit:" + other.Name);
    protected internal override void OnCollisionEnter(Collision c)
    {
        Log.Add("center:" + c.Collider.Name);
        Enters.Add((c.Impulse, c.RelativeVelocity, c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero, c.Collider.Name));
    }
    protected internal override void OnCollisionStay(Collision c) => Stays++;
    protected internal override void OnCollisionExit(Collision c) => Log.Add("cexit:" + c.Collider.Name);
    protected internal override void OnJointBreak(float force) { Log.Add("break"); LastJointBreak = force; }

    /// <summary>
    /// Matches by prefix, so "tenter:" counts every trigger enter, and "tenter:b1" would also count
    /// "tenter:b10".
    /// </summary>
    public int Count(string prefix) { int n = 0; foreach (var s in Log) if (s.StartsWith(prefix)) n++; return n; }
}
